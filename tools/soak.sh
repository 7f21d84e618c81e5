#!/usr/bin/env bash
# The soak run: the built-in player plays each level for an hour of game time (216,000 frames
# headless) under --strict, every level in its own process with a fresh data folder, all four at
# once. Checks for each: the run ended normally with no behaviour exception, the settings file
# parses and its coin total equals the coins the run paid, and the working set grew by at most
# 5% between minute 5 (frame 18,000) and the end. Prints one line per level, exits 1 if any
# check failed. Not part of CI; BENCHMARKS.md has the figures.
#
#   dotnet build src/Fletch.Desktop -c Release && bash tools/soak.sh [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."

frames="${1:-216000}"
program=src/Fletch.Desktop/bin/Release/net10.0/fletch.dll
if [ ! -f "$program" ]; then
    echo "soak: $program is missing; run: dotnet build src/Fletch.Desktop -c Release" >&2
    exit 2
fi

work="$(mktemp -d -t fletch-soak-XXXXXX)"
levels=(Level1 Level2 Level3 Level4)
for level in "${levels[@]}"; do
    mkdir -p "$work/$level/data"
    (
        set +e
        dotnet "$program" --headless --ads none --scene "$level" --autoplay --seed 1 \
            --frames "$frames" --strict --stats --data-dir "$work/$level/data" \
            > "$work/$level/stats.json" 2> "$work/$level/stderr.txt"
        echo $? > "$work/$level/exit"
    ) &
done
wait

python3 - "$work" "${levels[@]}" <<'EOF'
import json, os, sys

work, levels = sys.argv[1], sys.argv[2:]
failed = False
print(f"{'level':8} {'exit':>4} {'frames':>7} {'wins':>5} {'shots':>6} {'coins':>6} {'stored':>6} "
      f"{'peakObjects':>11} {'ws@18000':>9} {'wsEnd':>7} {'growth':>7} {'peakWS':>7} {'exceptions':>10}")
for level in levels:
    d = os.path.join(work, level)
    problems = []
    code = int(open(os.path.join(d, "exit")).read().strip())
    if code != 0:
        problems.append(f"exit {code}")
    try:
        stats = json.loads(open(os.path.join(d, "stats.json")).read().splitlines()[0])
    except (IndexError, ValueError) as e:
        print(f"{level}: no stats line ({e}); stderr:\n{open(os.path.join(d, 'stderr.txt')).read()}")
        failed = True
        continue
    try:
        settings = json.load(open(os.path.join(d, "data", "settings.json")))
        stored = settings["ints"].get("totalScore", 0)
    except (OSError, ValueError, KeyError) as e:
        problems.append(f"settings.json does not parse: {e}")
        stored = None
    if stored != stats["coinsPaid"]:
        problems.append(f"stored coins {stored} != coinsPaid {stats['coinsPaid']}")
    if stats["exceptions"] != 0:
        problems.append(f"{stats['exceptions']} exceptions")
    start, end = stats["workingSetMBAt18000"], stats["workingSetMBEnd"]
    growth = (end - start) / start * 100 if start else float("nan")
    if not growth <= 5:
        problems.append(f"working set grew {growth:.1f}%")
    stderr = open(os.path.join(d, "stderr.txt")).read().strip()
    if stderr:
        problems.append("stderr: " + stderr.replace("\n", " | ")[:300])
    print(f"{level:8} {code:>4} {stats['frames']:>7} {stats['wins']:>5} {stats['shots']:>6} {stats['coinsPaid']:>6} "
          f"{str(stored):>6} {stats['peakObjects']:>11} {start:>9} {end:>7} {growth:>6.1f}% {stats['peakWorkingSetMB']:>7} "
          f"{stats['exceptions']:>10}")
    for p in problems:
        print(f"  {level}: {p}")
    failed |= bool(problems)
print("soak: " + ("FAILED" if failed else "all checks passed") + f" (runs in {work})")
sys.exit(1 if failed else 0)
EOF
