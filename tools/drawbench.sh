#!/usr/bin/env bash
# The drawing benchmark: Level1 in play under Xvfb at 1280x720, uncapped, with the built-in
# player, next to bench/Fletch.DrawBench (the same textures, as many, at the same sizes, one
# DrawTexturePro each). The two run in turn ROUNDS times (default 5), each its own process with
# its own X server, so both see the same machine. Both leave the first 600 of their FRAMES out of
# their percentiles (loading, first use of each texture, JIT); the figures are the median over the
# rounds of each run's drawMicrosMedian and drawMicrosP99, and their ratios. BENCHMARKS.md has the results.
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
print(f"round {sys.argv[1]}: game {g['drawMicrosMedian']} / {g['drawMicrosP99']}, bare {b['drawMicrosMedian']} / {b['drawMicrosP99']} (frames of {1000 * g['wallSeconds'] / g['frames']:.2f} ms)")
EOF
done

python3 - "$work" "$rounds" <<'EOF'
import json, statistics, sys
work, rounds = sys.argv[1], int(sys.argv[2])
def load(kind):
    return [json.loads(open(f"{work}/{kind}{r}.json").read().splitlines()[0]) for r in range(1, rounds + 1)]
game, bare = load("game"), load("bare")
def med(runs, key): return statistics.median(r[key] for r in runs)
gm, gp = med(game, "drawMicrosMedian"), med(game, "drawMicrosP99")
bm, bp = med(bare, "drawMicrosMedian"), med(bare, "drawMicrosP99")
print(f"game: drawMicrosMedian {gm}, drawMicrosP99 {gp} (median of {rounds} runs)")
print(f"bare: drawMicrosMedian {bm}, drawMicrosP99 {bp} (median of {rounds} runs; "
      f"{bare[0]['texturesPerFrameMedian']} textures a frame at the median, {bare[0]['texturesPerFrameMax']} at most)")
print(f"ratio: median {gm / bm:.2f}, p99 {gp / bp:.2f} (target: at most 1.5)")
EOF
