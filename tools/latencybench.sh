#!/usr/bin/env bash
# The input latency benchmark: Level1 in the real window under Xvfb at 1280x720, at the game's own
# 60 fps cap (vsync and the frame timer, not --uncapped), played by xdotool: CLICKS quick clicks
# (default 300, no hold) on the field at random moments 40 to 240 ms apart, each a press and a
# release that draw and loose an arrow. --stats reports, for every press and release the game
# took, the time from the input event's own timestamp to the end of the first frame that acted on
# it (drawn and presented): inputLatencyMicrosMedian and inputLatencyMicrosP99. ROUNDS runs
# (default 3), each with its own X server. BENCHMARKS.md has the results.
#
#   bash tools/latencybench.sh [ROUNDS] [CLICKS]
set -euo pipefail
cd "$(dirname "$0")/.."

rounds="${1:-3}"
clicks="${2:-300}"
dotnet build src/Fletch.Desktop -c Release -v quiet -nologo >/dev/null
game="$PWD/src/Fletch.Desktop/bin/Release/net10.0/fletch.dll"
work="$(mktemp -d -t fletch-latency-XXXXXX)"

cat > "$work/play.sh" <<'EOF'
set -u
game=$1; data=$2; out=$3; clicks=$4
dotnet "$game" --size 1280x720 --ads none --scene Level1 --seed 1 --stats --data-dir "$data" > "$out" &
pid=$!
wid=""
for i in $(seq 1 600); do
  wid=$(xdotool search --all --onlyvisible --pid "$pid" --name '^Fletch$' 2>/dev/null | head -1)
  [ -n "$wid" ] && break
  sleep 0.05
done
sleep 1
# The first dog (its card's centre at this size), then the field in front of the bow.
xdotool mousemove --window "$wid" 259 436 click 1
sleep 1
for i in $(seq 1 "$clicks"); do
  xdotool mousemove --window "$wid" $((500 + RANDOM % 300)) $((200 + RANDOM % 250)) click 1
  sleep "0.$(printf '%03d' $((40 + RANDOM % 200)))"
done
xdotool windowclose "$wid"
wait "$pid"
EOF

for r in $(seq 1 "$rounds"); do
    mkdir -p "$work/data$r"
    xvfb-run -a -s "-screen 0 1920x1080x24" bash "$work/play.sh" "$game" "$work/data$r" "$work/round$r.json" "$clicks"
    python3 - "$r" "$work/round$r.json" <<'EOF'
import json, sys
s = json.loads(open(sys.argv[2]).read().splitlines()[-1])
print(f"round {sys.argv[1]}: {s['inputEvents']} inputs taken, latency median {s['inputLatencyMicrosMedian'] / 1000:.1f} ms, "
      f"p99 {s['inputLatencyMicrosP99'] / 1000:.1f} ms; {s['shots']} shots, {s['frames']} frames in {s['wallSeconds']} s")
EOF
done
