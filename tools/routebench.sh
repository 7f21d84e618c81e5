#!/usr/bin/env bash
# The scene-load benchmark: a player's round of every scene in the real window under Xvfb, at the
# game's own 60 fps cap: home page -> level selection -> bow shop -> Level1 (the first dog chosen,
# two seconds of play) -> pause -> home page, and the same for Level2, Level3 and Level4, ending on
# the home page (16 scene loads, the first visit of every scene among them). Each screen is up DWELL seconds
# (default 1.5; the home page 3, as its buttons wake after 2.5 s). At each SIZE (default 1280x720
# and 1920x1080), ROUNDS times (default 3): once with an empty art cache (a first run on this
# machine), then again on the cache that run left (a later run). --stats gives sceneLoadMsMax (the
# longest time from the start of the frame that asks for a scene to the present of the first frame
# that shows it), frameMsMax/P99/Median (whole frames, start to present, all but the start-up
# frame) and the peak working set. MEMORY_SIZES (default 1280x720 1920x1080 2560x1440) also runs bench/Fletch.DrawBench,
# the bare SDL3 program of tools/drawbench.sh, at each size, for the peak working set to compare.
# BENCHMARKS.md has the results.
#
#   bash tools/routebench.sh [ROUNDS] [DWELL] [SIZE...]
set -euo pipefail
cd "$(dirname "$0")/.."

rounds="${1:-3}"
dwell="${2:-1.5}"
if [ $# -gt 2 ]; then shift 2; sizes=("$@"); else sizes=(1280x720 1920x1080); fi
read -r -a memory_sizes <<< "${MEMORY_SIZES:-1280x720 1920x1080 2560x1440}"
dotnet build src/Fletch.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Fletch.DrawBench -c Release -v quiet -nologo >/dev/null
game="$PWD/src/Fletch.Desktop/bin/Release/net10.0/fletch.dll"
bare="$PWD/bench/Fletch.DrawBench/bin/Release/net10.0/drawbench.dll"
screen=(-s "-screen 0 2560x1440x24")
work="$(mktemp -d -t fletch-routebench-XXXXXX)"

# The route; every level is bought already, so the route pays nothing.
{
    for level in Level1 Level2 Level3 Level4; do
        echo "seconds 3"
        echo "button OnPlay"
        echo "seconds $dwell"
        echo "button $level"
        echo "seconds $dwell"
        echo "button SelectBowAndArrow bow1"
        echo "seconds $dwell"
        echo "button SelectDog dog1"
        echo "seconds 2"
        echo "button OnPause"
        echo "seconds 0.5"
        echo "button Home"
    done
    echo "seconds $dwell"
} > "$work/route.txt"
settings='{"version": 1, "ints": {}, "strings": {"Level2": "open", "Level3": "open", "Level4": "open"}}'

run() { # SIZE CACHE OUT
    local data
    data="$(mktemp -d "$work/data-XXXX")"
    echo "$settings" > "$data/settings.json"
    XDG_CACHE_HOME="$2" xvfb-run -a "${screen[@]}" dotnet "$game" --size "$1" --ads none --script "$work/route.txt" \
        --stats --data-dir "$data" > "$3"
}

for r in $(seq 1 "$rounds"); do
    for size in "${sizes[@]}"; do
        cache="$work/cache-$r-$size"
        run "$size" "$cache" "$work/cold-$r-$size.json"
        run "$size" "$cache" "$work/warm-$r-$size.json"
        python3 - "$r" "$size" "$work/cold-$r-$size.json" "$work/warm-$r-$size.json" <<'EOF'
import json, sys
for kind, f in zip(("cold", "warm"), sys.argv[3:]):
    s = json.loads(open(f).read().splitlines()[-1])
    print(f"round {sys.argv[1]} {sys.argv[2]} {kind}: sceneLoadMsMax {s['sceneLoadMsMax']} ({s['sceneLoads']} loads), frameMs max {s['frameMsMax']}"
          f" p99 {s['frameMsP99']} median {s['frameMsMedian']}, peak {s['peakWorkingSetMB']} MB")
EOF
    done
done

for size in "${memory_sizes[@]}"; do
    if [ ! -f "$work/cold-1-$size.json" ]; then run "$size" "$work/cache-mem-$size" "$work/cold-1-$size.json"; fi
    xvfb-run -a "${screen[@]}" dotnet "$bare" --size "$size" --frames 10000 > "$work/bare-$size.json"
done

python3 - "$work" "$rounds" "${sizes[*]}" "${memory_sizes[*]}" <<'EOF'
import json, os, statistics, sys
work, rounds, sizes, memory = sys.argv[1], int(sys.argv[2]), sys.argv[3].split(), sys.argv[4].split()
def load(name): return json.loads(open(f"{work}/{name}.json").read().splitlines()[-1])
for size in sizes:
    for kind, limit in (("cold", 150), ("warm", 50)):
        runs = [load(f"{kind}-{r}-{size}") for r in range(1, rounds + 1)]
        loads = [s["sceneLoadMsMax"] for s in runs]
        frames = [s["frameMsMax"] for s in runs]
        print(f"{size} {kind}: sceneLoadMsMax median {statistics.median(loads)}, worst {max(loads)} (target {limit});"
              f" frameMsMax median {statistics.median(frames)}, worst {max(frames)} (target 100)")
for size in memory:
    runs = [f"{work}/{k}-{r}-{size}.json" for k in ("cold", "warm") for r in range(1, rounds + 1)]
    game = max(json.loads(open(f).read().splitlines()[-1])["peakWorkingSetMB"] for f in runs if os.path.exists(f))
    bare = load(f"bare-{size}")["peakWorkingSetMB"]
    print(f"{size} peak working set over the route: game at most {game} MB, bare program {bare} MB: {game - bare:+.1f} MB (target +25"
          + ("; and at most 250 MB)" if size == "1280x720" else ")"))
EOF
