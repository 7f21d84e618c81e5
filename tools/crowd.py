#!/usr/bin/env python3
"""Writes a copy of the content with extra birds in Level1, for the crowd benchmark.

    python3 tools/crowd.py OUT [--perching] [BIRDS]     (BIRDS defaults to 400)
    FLETCH_CONTENT=OUT dotnet fletch.dll --headless --scene Level1 ...

By default the extra birds are parked: whole birds (the level's four templates, with every part
and the bird's behaviour, tagged as the templates are) that keep still in a grid out of sight to
the right, far enough apart that none touches another. Each still runs every frame, takes part in
every physics step and counts the birds, so the run measures what the platform pays per object.

With --perching they are the templates themselves, placed as the level places its first three:
they fly in and crowd the same thirteen perch and border points, so most of them touch one
another and every touching pair hears a contact every step, as the contact rules require.

The copy is for measuring only; the shipped content is never changed. BENCHMARKS.md has the
commands and the figures.
"""
import json
import os
import random
import shutil
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
TEMPLATES = ["BigBird1", "BlueBird", "OrangeBird", "Yellowbird1"]


def parked_templates(out):
    """Copies of the bird templates that never fly (their flight speed is 0)."""
    for name in TEMPLATES:
        with open(os.path.join(ROOT, "resources", name + ".json"), encoding="utf-8") as f:
            template = json.load(f)
        for c in template["object"]["components"]:
            if c["type"] == "BirdScript":
                c["speedFly"] = 0
        os.makedirs(os.path.join(out, "resources", "crowd"), exist_ok=True)
        with open(os.path.join(out, "resources", "crowd", name + ".json"), "w", encoding="utf-8") as f:
            json.dump(template, f, indent=1)


def main():
    args = sys.argv[1:]
    perching = "--perching" in args
    args = [a for a in args if a != "--perching"]
    if len(args) not in (1, 2):
        sys.exit("usage: " + __doc__.strip().splitlines()[2].strip())
    out, birds = args[0], int(args[1]) if len(args) == 2 else 400
    if os.path.exists(out):
        sys.exit(f"crowd.py: {out} exists; give a new folder")
    shutil.copytree(ROOT, out)
    if perching:
        # Seeded, so every run of the benchmark plays the same crowd.
        rng = random.Random(1)
        extra = [{"template": "@template:" + TEMPLATES[i % 4],
                  "position": [round(rng.uniform(8.0, 12.0), 2), round(rng.uniform(-1.2, 2.8), 2), 0]}
                 for i in range(birds)]
    else:
        parked_templates(out)
        # A grid 1 unit by 0.8 apart (the largest bird is 0.72 across), right of every border.
        extra = [{"template": "@template:crowd/" + TEMPLATES[i % 4],
                  "position": [22 + (i % 20), round(-3 + (i // 20) * 0.8, 2), 0]}
                 for i in range(birds)]
    path = os.path.join(out, "scenes", "Level1.json")
    with open(path, encoding="utf-8") as f:
        scene = json.load(f)
    # After the level's own birds, so everything else keeps its creation order.
    last = max(i for i, o in enumerate(scene["objects"]) if "template" in o)
    scene["objects"][last + 1:last + 1] = extra
    with open(path, "w", encoding="utf-8") as f:
        json.dump(scene, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
