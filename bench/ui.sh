#!/usr/bin/env bash
# The UI check screen working on its own for five minutes, headless: windows sliding in and out on tweens, an overlay
# coming and going, a toggle flipping, a score rising through the number table.
# Fails (exit 1) unless it allocated nothing per frame after warm-up and logged no error.
set -euo pipefail
cd "$(dirname "$0")/.."

frames="${FRAMES:-18000}"

line="$(dotnet run -c Release --project src/BeadBreak.Desktop -- --headless --scene UiCheckCycling --seed 1 --frames "$frames" --stats 2>/dev/null | tail -n 1)"

python3 - "$line" <<'PY'
import json, sys
s = json.loads(sys.argv[1])
for k in ["scene", "frames", "wallMs", "fps", "allocatedBytesPerFrame", "warnings", "errors"]:
    print(f"{k:>24}: {s.get(k)}")
problems = []
if s.get("scene") != "UiCheckCycling": problems.append("not the UI check scene")
if s.get("allocatedBytesPerFrame", 1) != 0: problems.append("allocates after warm-up")
if s.get("errors", 0) != 0: problems.append("errors in the log")
if problems:
    print("FAIL: " + "; ".join(problems))
    sys.exit(1)
print("OK")
PY
