#!/usr/bin/env bash
# How soon the title is on screen: starts the game RUNS times (default 5) in a virtual display, each on a fresh data
# folder, and reads firstFrameMs (from the process's start to the first frame shown) off the stats line.
# Fails (exit 1) when the median is over LIMIT_MS (default 500). A busy machine slows the window's opening: run it
# on a quiet one.
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${RUNS:-5}"
limit="${LIMIT_MS:-500}"
[[ -n "${NO_BUILD:-}" ]] || dotnet build src/BeadBreak.Desktop -c Release >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

times=()
for ((i = 0; i < runs; i++)); do
  line=$(timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet run --no-build -c Release --project src/BeadBreak.Desktop -- --frames 30 --stats --data-dir "$work/$i" 2>/dev/null </dev/null | tail -n 1)
  times+=("$(python3 -c 'import json, sys; print(json.loads(sys.argv[1]).get("firstFrameMs", -1))' "$line")")
done

python3 - "$limit" "${times[@]}" <<'PY'
import statistics, sys
limit, times = float(sys.argv[1]), [float(t) for t in sys.argv[2:]]
median = statistics.median(times)
print("firstFrameMs:", ", ".join(f"{t:.0f}" for t in times), f"(median {median:.0f}, limit {limit:.0f})")
if min(times) < 0: sys.exit("FAIL: a run printed no firstFrameMs")
if median > limit: sys.exit("FAIL: the title comes too late")
print("OK")
PY
