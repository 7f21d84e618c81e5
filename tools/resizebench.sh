#!/usr/bin/env bash
# The resize benchmark: each scene in the real window under Xvfb (a 2560x1440 screen, with openbox
# as the window manager when it is installed), opened at
# 1280x720 with an empty art cache, then resized by xdotool as a player drags the window: to
# 1920x1080, back to 1280x720, F11 into fullscreen (the whole screen) and F11 out again, STEP
# seconds apart (default 2.5). The art is rasterised again at each new scale off the frame while
# the old textures are drawn scaled, so --stats frameMsMax (the longest whole frame but the
# start-up) is the longest frame a resize caused. ROUNDS runs a scene (default 3).
# BENCHMARKS.md has the results.
#
#   bash tools/resizebench.sh [ROUNDS] [STEP] [SCENE...]
set -euo pipefail
cd "$(dirname "$0")/.."

rounds="${1:-3}"
step="${2:-2.5}"
if [ $# -gt 2 ]; then shift 2; scenes=("$@"); else scenes=(HomePage LevelSelection bowSelection Level1 Level2 Level3 Level4); fi
dotnet build src/Fletch.Desktop -c Release -v quiet -nologo >/dev/null
game="$PWD/src/Fletch.Desktop/bin/Release/net10.0/fletch.dll"
work="$(mktemp -d -t fletch-resizebench-XXXXXX)"

cat > "$work/play.sh" <<'EOF'
set -u
game=$1; scene=$2; data=$3; cache=$4; out=$5; step=$6
# A window manager, as on a player's desktop: without one SDL waits 100 ms in vain for an answer
# to its fullscreen request, a frame that has nothing to do with the game.
wm=""
if command -v openbox >/dev/null; then openbox >/dev/null 2>&1 & wm=$!; sleep 0.5; fi
XDG_CACHE_HOME="$cache" dotnet "$game" --size 1280x720 --ads none --scene "$scene" --stats --data-dir "$data" > "$out" &
pid=$!
wid=""
for i in $(seq 1 600); do
  wid=$(xdotool search --all --onlyvisible --pid "$pid" --name '^Fletch$' 2>/dev/null | head -1)
  [ -n "$wid" ] && break
  sleep 0.05
done
sleep "$step"
xdotool windowsize --sync "$wid" 1920 1080; sleep "$step"
xdotool windowsize --sync "$wid" 1280 720; sleep "$step"
xdotool windowfocus --sync "$wid" key F11; sleep "$step"
xdotool windowfocus --sync "$wid" key F11; sleep "$step"
xdotool windowclose "$wid"
wait "$pid"
if [ -n "$wm" ]; then kill "$wm"; fi
EOF

for r in $(seq 1 "$rounds"); do
    for scene in "${scenes[@]}"; do
        mkdir -p "$work/data-$r-$scene" "$work/cache-$r-$scene"
        xvfb-run -a -s "-screen 0 2560x1440x24" bash "$work/play.sh" "$game" "$scene" "$work/data-$r-$scene" \
            "$work/cache-$r-$scene" "$work/$r-$scene.json" "$step"
        python3 - "$r" "$scene" "$work/$r-$scene.json" <<'PY'
import json, sys
s = json.loads(open(sys.argv[3]).read().splitlines()[-1])
print(f"round {sys.argv[1]} {sys.argv[2]}: frameMsMax {s['frameMsMax']}, p99 {s['frameMsP99']}, median {s['frameMsMedian']}; "
      f"{s['frames']} frames in {s['wallSeconds']} s, peak {s['peakWorkingSetMB']} MB")
PY
    done
done

python3 - "$work" "$rounds" "${scenes[*]}" <<'PY'
import json, statistics, sys
work, rounds, scenes = sys.argv[1], int(sys.argv[2]), sys.argv[3].split()
worst = []
for scene in scenes:
    runs = [json.loads(open(f"{work}/{r}-{scene}.json").read().splitlines()[-1])["frameMsMax"] for r in range(1, rounds + 1)]
    worst.append(max(runs))
    print(f"{scene}: frameMsMax median {statistics.median(runs)}, worst {max(runs)} (target 100)")
print(f"every scene: worst frame {max(worst)} ms")
PY
