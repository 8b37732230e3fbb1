#!/usr/bin/env bash
# How soon the game is on screen, beside a bare Raylib-cs window (bench/BareReplay window) measured the same way.
# Starts each RUNS times (default 5), one after the other, in a virtual display, the game on a fresh data folder each time:
#   bare window   firstFrameMs: from the process's start to just after its first frame (a clear) is presented
#   game          firstFrameMs: the same, for the game's first frame (a clear in the bars' colour, presented as soon as
#                 the window is open, before the game is loaded behind it)
#   title         firstSceneFrameMs: from the process's start to just after the first frame with the title drawn
# "The process's start" is the kernel's start time of the process (what Process.StartTime reads), for both programs, and
# each point is read on the wall clock right after the frame is shown.
# Fails (exit 1) when the game's median first frame is more than LIMIT_MS (default 100) after the bare window's, or the
# title's median is over TITLE_LIMIT_MS (default 500). A busy machine slows the windows' opening: run it on a quiet one.
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${RUNS:-5}"
limit="${LIMIT_MS:-100}"
title_limit="${TITLE_LIMIT_MS:-500}"
if [[ -z "${NO_BUILD:-}" ]]; then
  dotnet build src/BeadBreak.Desktop -c Release >/dev/null
  dotnet build bench/BareReplay -c Release >/dev/null
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
in_display() { timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" "$@" </dev/null; }

for ((i = 0; i < runs; i++)); do
  in_display dotnet bench/BareReplay/bin/Release/net10.0/BareReplay.dll window --frames 30 | tail -n 1 >>"$work/bare"
  in_display dotnet src/BeadBreak.Desktop/bin/Release/net10.0/BeadBreak.Desktop.dll --frames 30 --stats --data-dir "$work/$i" 2>/dev/null \
    | tail -n 1 >>"$work/game"
done

python3 - "$work" "$limit" "$title_limit" <<'PY'
import json, os, statistics, sys
work, limit, title_limit = sys.argv[1], float(sys.argv[2]), float(sys.argv[3])
def times(name, key):
    out = []
    for line in open(os.path.join(work, name)):
        try:
            out.append(float(json.loads(line).get(key, -1)))
        except ValueError:
            out.append(-1.0)
    return out
bare, game, title = times("bare", "firstFrameMs"), times("game", "firstFrameMs"), times("game", "firstSceneFrameMs")
for label, t in (("bare window", bare), ("game", game), ("title", title)):
    print(f"{label:12} " + ", ".join(f"{x:.0f}" for x in t) + f"  (median {statistics.median(t):.0f} ms)")
if min(bare + game + title) < 0: sys.exit("FAIL: a run printed no first frame")
gap = statistics.median(game) - statistics.median(bare)
print(f"the game's first frame {gap:.0f} ms after the bare window's (limit {limit:.0f}); the title at {statistics.median(title):.0f} ms (limit {title_limit:.0f})")
if gap > limit: sys.exit("FAIL: the game's first frame comes too late")
if statistics.median(title) > title_limit: sys.exit("FAIL: the title comes too late")
print("OK")
PY
