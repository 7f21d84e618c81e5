#!/usr/bin/env bash
# The headless frame-loop benchmark of BENCHMARKS.md in every level, with the data folder on a
# real disk: each build given (default: this tree's Release build) in turn, level by level, for
# ROUNDS rounds (default 3), so builds are compared under the same load. One line a run.
#   bash tools/bench-levels.sh [FLETCH_DLL...]
# DATA_BASE chooses where the data folders go (default /tmp); it must not be tmpfs.
set -euo pipefail
cd "$(dirname "$0")/.."
builds=("$@")
[ ${#builds[@]} -gt 0 ] || builds=(src/Fletch.Desktop/bin/Release/net10.0/fletch.dll)
base=${DATA_BASE:-/tmp}
if [ "$(findmnt -n -o FSTYPE -T "$base" 2>/dev/null)" = tmpfs ]; then
    echo "bench-levels: $base is tmpfs; set DATA_BASE to a folder on a real disk" >&2
    exit 2
fi
for round in $(seq 1 "${ROUNDS:-3}"); do
    for level in Level1 Level2 Level3 Level4; do
        for dll in "${builds[@]}"; do
            d=$(mktemp -d "$base/fletch-bench-XXXX")
            line=$(dotnet "$dll" --headless --ads none --scene "$level" --autoplay --seed 1 --frames 36000 --strict --stats --data-dir "$d")
            rm -rf "$d"
            python3 -c '
import json, sys
s = json.loads(sys.argv[1])
print(sys.argv[2], sys.argv[3], sys.argv[4], *(s[k] for k in ("updateMicrosMedian", "updateMicrosP99", "allocBytesPerFrame", "gc0", "gc1", "gc2", "gc2AfterWarmup", "coinsPaid")))
' "$line" "$round" "$level" "$dll"
        done
    done
done
