#!/usr/bin/env bash
# Five minutes of autoplay in Greyland, headless, and the figures it reports.
# Fails (exit 1) unless the run climbed past 100 rows, broke blocks, and after warm-up allocated nothing per frame and
# ran no garbage collection. Each run starts from a fresh data folder, so no earlier run's save changes what it plays.
set -euo pipefail
cd "$(dirname "$0")/.."

# NO_BUILD=1 runs the Release build already made (several runs at once must not build the project together).
frames="${FRAMES:-18000}"
scene="${SCENE:-Greyland}"
seed="${SEED:-1}"

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

build=()
[ "${NO_BUILD:-0}" = 1 ] && build=(--no-build)
line="$(dotnet run -c Release "${build[@]}" --project src/BeadBreak.Desktop -- --headless --scene "$scene" --autoplay --seed "$seed" --frames "$frames" --data-dir "$data" --stats 2>/dev/null | tail -n 1)"

python3 - "$line" <<'PY'
import json, sys
s = json.loads(sys.argv[1])
keys = ["scene", "seed", "frames", "fixedSteps", "wallMs", "fps", "allocatedBytesPerFrame", "allocatedBytes", "allocatedMostInAFrame", "allocatedMostAtFrame", "gcCollections",
        "rows", "blocksBroken", "ballsSpent", "ballItemsTaken", "runs", "balls", "headY", "warnings", "errors"]
for k in keys:
    print(f"{k:>24}: {s.get(k)}")
print(f"{'poolSizes':>24}: {s.get('poolSizes')}")
print(f"{'pools':>24}: {s.get('pools')}")
problems = []
if s.get("rows", 0) <= 100: problems.append("rows not above 100")
if s.get("blocksBroken", 0) <= 0: problems.append("no block broken")
if s.get("allocatedBytes", 1) != 0: problems.append(f"allocates after warm-up ({s.get('allocatedBytes')} B)")
if s.get("gcCollections", 1) != 0: problems.append("garbage collections after warm-up")
if s.get("errors", 0) != 0: problems.append("errors in the log")
if problems:
    print("FAIL: " + "; ".join(problems))
    sys.exit(1)
print("OK")
PY
