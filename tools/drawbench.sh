#!/usr/bin/env bash
# The drawing benchmark: Level1 in play under Xvfb at 1280x720, uncapped, with the built-in
# player, next to bench/Fletch.DrawBench (a bare SDL3 program drawing the same textures, as many,
# at the same sizes, one SDL_RenderTexture each). The two run in turn ROUNDS times (default 5),
# each its own process with its own X server, so both see the same machine. Both leave the first
# 600 of their FRAMES out of their draw and clear percentiles (loading, first use of each texture,
# JIT); the figures are the median over the rounds of each run's drawMicros (the clear to the
# commands sent to the GPU), clearMicros (the clear alone, its wait for the GPU included) and
# frameMs (the whole frame, to the end of its present) and of their ratios, the game's first
# drawn frame, and both programs' peak working sets. BENCHMARKS.md has the results.
#
#   bash tools/drawbench.sh [ROUNDS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."

rounds="${1:-5}"
frames="${2:-10000}"
dotnet build src/Fletch.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Fletch.DrawBench -c Release -v quiet -nologo >/dev/null
game=src/Fletch.Desktop/bin/Release/net10.0/fletch.dll
bare=bench/Fletch.DrawBench/bin/Release/net10.0/drawbench.dll
screen=(-s "-screen 0 1920x1080x24")

work="$(mktemp -d -t fletch-drawbench-XXXXXX)"
for r in $(seq 1 "$rounds"); do
    mkdir -p "$work/data$r"
    xvfb-run -a "${screen[@]}" dotnet "$game" --size 1280x720 --ads none --scene Level1 --autoplay --seed 1 \
        --frames "$frames" --uncapped --strict --stats --data-dir "$work/data$r" > "$work/game$r.json"
    # The bare program plays its looks at the frame length the game just had, so both show the same stretch of play.
    seconds=$(python3 -c 'import json, sys; g = json.loads(open(sys.argv[1]).read().splitlines()[0]); print(g["wallSeconds"] / g["frames"])' "$work/game$r.json")
    xvfb-run -a "${screen[@]}" dotnet "$bare" --size 1280x720 --frames "$frames" --frame-seconds "$seconds" > "$work/bare$r.json"
    python3 - "$r" "$work/game$r.json" "$work/bare$r.json" <<'EOF'
import json, sys
g, b = (json.loads(open(f).read().splitlines()[0]) for f in sys.argv[2:])
def pair(key, unit):
    return (f"{key} game {g[key + 'Median']} / {g[key + 'P99']} {unit}, bare {b[key + 'Median']} / {b[key + 'P99']}"
            f" (ratio {g[key + 'Median'] / b[key + 'Median']:.2f} / {g[key + 'P99'] / b[key + 'P99']:.2f})")
print(f"round {sys.argv[1]}: {pair('drawMicros', 'us')}; {pair('clearMicros', 'us')}; {pair('frameMs', 'ms')};"
      f" peak MB game {g['peakWorkingSetMB']}, bare {b['peakWorkingSetMB']}; first frame {g['firstFrameSeconds']} s")
EOF
done

python3 - "$work" "$rounds" <<'EOF'
import json, statistics, sys
work, rounds = sys.argv[1], int(sys.argv[2])
def load(kind):
    return [json.loads(open(f"{work}/{kind}{r}.json").read().splitlines()[0]) for r in range(1, rounds + 1)]
game, bare = load("game"), load("bare")
def med(runs, key): return statistics.median(r[key] for r in runs)
def ratio(key): return statistics.median(g[key] / b[key] for g, b in zip(game, bare))
for key, unit in (("drawMicros", "us"), ("clearMicros", "us"), ("frameMs", "ms")):
    print(f"{key}: game {med(game, key + 'Median')} / {med(game, key + 'P99')} {unit}, bare {med(bare, key + 'Median')} / {med(bare, key + 'P99')} {unit}"
          f" (median / p99, medians of {rounds} runs); ratio game/bare, median of the rounds' ratios: {ratio(key + 'Median'):.2f} / {ratio(key + 'P99'):.2f}")
print(f"bare: {bare[0]['texturesPerFrameMedian']} textures a frame at the median, {bare[0]['texturesPerFrameMax']} at most, and up to {bare[0]['stripsPerFrameMax']} strips (lines, trails)")
print(f"target: drawMicros ratio at most 1.3 (median and p99)")
print(f"first drawn frame: median {med(game, 'firstFrameSeconds')} s, worst {max(g['firstFrameSeconds'] for g in game)} s (target: at most 0.5)")
worst = max(game, key=lambda g: g["peakWorkingSetMB"])
above = max(g["peakWorkingSetMB"] - b["peakWorkingSetMB"] for g, b in zip(game, bare))
print(f"peak working set: game at most {worst['peakWorkingSetMB']} MB (target 250), at most {above:.1f} MB above the bare program's in its round (target 15)")
EOF
