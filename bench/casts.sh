#!/usr/bin/env bash
# The type tests a run still leaves to the runtime's shared table in play (bench/CastProbe, loaded as a startup hook).
# The first test of a pair of types in a frame of play adds it to a table every thread shares; when that table is full
# where the pair goes, the thread adding it allocates one twice the size (49,200 B at the size it has in play). Which
# run meets a full spot depends on where types lie in memory, so bench/run.sh shows it in about one run in hundreds;
# this shows every pair a counted frame added, in every run.
# Fails (exit 1) when a counted frame added a pair naming one of the game's own types: that is the main thread's frame
# path testing types. Pairs of library types alone are listed too; so far they have come from other threads (the local
# store's database work, the replay writer's listing of files), which the probe cannot tell from the main thread.
# SCENES (title, or scene names: the lands, UiCheckCycling), SEEDS, FRAMES and JOBS change the runs; NO_BUILD=1 uses the Release builds already made.
set -euo pipefail
cd "$(dirname "$0")/.."

scenes="${SCENES:-title Darkland Greenland Brownland Greyland UiCheckCycling}"
seeds="${SEEDS:-1 2}"
frames="${FRAMES:-18000}"
jobs="${JOBS:-8}"

if [ "${NO_BUILD:-0}" != 1 ]; then
  dotnet build src/BeadBreak.Desktop -c Release -nologo -v q >/dev/null
  dotnet build bench/CastProbe -c Release -nologo -v q >/dev/null
fi
game=src/BeadBreak.Desktop/bin/Release/net10.0/BeadBreak.Desktop.dll
probe="$PWD/bench/CastProbe/bin/Release/net10.0/CastProbe.dll"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for scene in $scenes; do
  for seed in $seeds; do
    echo "$scene $seed"
  done
done | GAME="$game" PROBE="$probe" FRAMES="$frames" WORK="$work" xargs -P "$jobs" -n 2 sh -c '
  scene=$0 seed=$1
  data="$WORK/data-$scene-$seed"; mkdir -p "$data"
  where=""; [ "$scene" = title ] || where="--scene $scene"
  CAST_PROBE_OUT="$WORK/$scene-$seed.tsv" DOTNET_STARTUP_HOOKS="$PROBE" \
    dotnet "$GAME" --headless $where --autoplay --seed "$seed" --frames "$FRAMES" --data-dir "$data" >/dev/null 2>&1 \
    || echo "run failed: $scene seed $seed" >"$WORK/$scene-$seed.failed"'

python3 - "$work" "$frames" $scenes -- $seeds <<'PY'
import sys, os, collections
work, frames = sys.argv[1], int(sys.argv[2])
rest = sys.argv[3:]
cut = rest.index("--")
scenes, seeds = rest[:cut], rest[cut + 1:]
problems = []
counted = collections.defaultdict(list)   # (source, target, answer) -> [(run, frame)]
left_out = collections.Counter()
for scene in scenes:
    for seed in seeds:
        run = f"{scene} seed {seed}"
        path = os.path.join(work, f"{scene}-{seed}.tsv")
        if os.path.exists(os.path.join(work, f"{scene}-{seed}.failed")):
            problems.append(f"{run}: the game failed")
        if not os.path.exists(path):
            problems.append(f"{run}: no report (the probe did not load)")
            continue
        lines = open(path).read().splitlines()
        if lines and lines[0].startswith("unsupported"):
            problems.append(f"{run}: {lines[0].split(chr(9), 1)[1]}")
            continue
        head = lines[0].split("\t")
        figures = dict(zip(head[0::2], head[1::2]))
        if int(figures["frames"]) < frames:
            problems.append(f"{run}: ended at frame {figures['frames']}")
        if figures["overflow"] != "False":
            problems.append(f"{run}: more pairs than the probe keeps")
        for line in lines[1:]:
            _, frame, kind, source, target, answer = line.split("\t")
            if kind == "counted":
                counted[(source, target, answer)].append((run, int(frame)))
            else:
                left_out[(source, target, answer)] += 1
runs = len(scenes) * len(seeds)
def game(name): return "BeadBreak." in name
print(f"{runs} runs; pairs added in counted frames: {len(counted)}; in frames left out (loads, answers from other threads): {len(left_out)}")
for (source, target, answer), where in sorted(counted.items(), key=lambda kv: (-len(kv[1]), kv[0])):
    mark = "GAME " if game(source) or game(target) else "     "
    first = min(where, key=lambda w: w[1])
    print(f"  {mark}{len(where):>3} runs  {source} -> {target} ({answer})  first at frame {first[1]} of {first[0]}")
    if mark.strip():
        problems.append(f"a counted frame tested {source} against {target}")
if problems:
    print("FAIL: " + "; ".join(problems))
    sys.exit(1)
print("OK: no counted frame tested one of the game's own types through the runtime's table")
PY
