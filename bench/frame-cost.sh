#!/usr/bin/env bash
# The game's drawing measured side by side with a bare Raylib-cs program (bench/BareReplay) under the same display.
#   bare window   an empty window at 60 fps: first frame after launch, peak memory, processor time
#   bare replay   a typical frame of today's game (recorded first, frame 600 of the same play) drawn the way the earlier
#                 renderer drew it (BareReplay --as-before: 13 text calls per outlined label and so on), at 60 fps
#   bare same     that frame drawn with the same calls the game makes (BareReplay without --as-before): the floor of
#                 the game's peak memory, as it touches everything the graphics driver needs to draw that frame
#   game play     Greyland, autoplay, seed 1: draw time, calls per frame, stalls, processor time, memory, first frame
#   game idle     the same land left alone at 60 fps: processor time
# "1st frame ms" is from the process's start (the kernel's start time of the process, as Process.StartTime reads it) to
# just after the first frame is shown, read the same way in the bare window and the game (whose first frame is a clear
# in the bars' colour, shown as soon as its window is open).
# "median ms" is wall time of a frame's drawing and presenting; "cpu ms" the drawing thread's processor time for it,
# which a busy machine does not inflate: with LP_NUM_THREADS=0 the software renderer draws on that thread, so it is the
# whole cost of drawing.
# Each is run RUNS times (default 3) and the median of each figure printed. Needs Xvfb (xvfb-run) and fontconfig.
# FRAMES (default 1200) frames per run. REPLAY_LOG=path replays that log as it stands instead (for example
# BareReplay/frame-before.log, a frame the earlier renderer itself wrote before the lands had backgrounds).
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${RUNS:-3}"
frames="${FRAMES:-1200}"
log="${REPLAY_LOG:-}"

dotnet build -c Release src/BeadBreak.Desktop >/dev/null
dotnet build -c Release bench/BareReplay >/dev/null
game=(dotnet src/BeadBreak.Desktop/bin/Release/net10.0/BeadBreak.Desktop.dll)
bare=(dotnet bench/BareReplay/bin/Release/net10.0/BareReplay.dll)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
in_display() { timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }

replay=(replay "$log")
if [[ -z "$log" ]]; then
  log="$work/frame.log"
  BEADBREAK_DRAW_LOG="$log" in_display "${game[@]}" --data-dir "$work/record" --scene Greyland --autoplay --seed 1 --frames 620 \
    >/dev/null 2>&1
  [[ -s "$log" ]] || { echo "the game wrote no draw log" >&2; exit 1; }
  replay=(replay "$log" --as-before)
fi
same=(replay "$log")

for i in $(seq 1 "$runs"); do
  in_display "${bare[@]}" window --frames "$frames" | tail -n 1 >>"$work/bare-window"
  in_display "${bare[@]}" "${replay[@]}" --frames "$frames" | tail -n 1 >>"$work/bare-replay"
  in_display "${bare[@]}" "${same[@]}" --frames "$frames" | tail -n 1 >>"$work/bare-same"
  in_display "${game[@]}" --data-dir "$work/d$i" --scene Greyland --autoplay --seed 1 --frames "$frames" --stats 2>/dev/null \
    | tail -n 1 >>"$work/game-play"
  in_display "${game[@]}" --data-dir "$work/e$i" --scene Greyland --seed 1 --frames "$frames" --stats 2>/dev/null \
    | tail -n 1 >>"$work/game-idle"
done

python3 - "$work" <<'PY'
import json, statistics, sys, os
work = sys.argv[1]
def rows(name):
    return [json.loads(l) for l in open(os.path.join(work, name)) if l.strip()]
def med(rs, key):
    vals = [r[key] for r in rs if key in r]
    return round(statistics.median(vals), 2) if vals else None
bw, br, bs, gp, gi = rows("bare-window"), rows("bare-replay"), rows("bare-same"), rows("game-play"), rows("game-idle")
print(f"{'':14}{'median ms':>10}{'p99 ms':>9}{'max ms':>9}{'cpu ms':>8}{'calls':>7}{'slow':>6}{'cpu %':>7}{'peak MB':>9}{'1st frame ms':>14}")
def line(label, median, p99, mx, drawcpu, calls, slow, cpu, mem, first):
    cells = [median, p99, mx, drawcpu, calls, slow, cpu, mem, first]
    widths = [10, 9, 9, 8, 7, 6, 7, 9, 14]
    print(f"{label:14}" + "".join(f"{('-' if c is None else c):>{w}}" for c, w in zip(cells, widths)))
line("bare window", med(bw, "frameMsMedian"), med(bw, "frameMsP99"), med(bw, "frameMsMax"), med(bw, "drawCpuMsMedian"), None, None,
     med(bw, "cpuPercentOfACore"), med(bw, "peakMemoryMb"), med(bw, "firstFrameMs"))
line("bare replay", med(br, "frameMsMedian"), med(br, "frameMsP99"), med(br, "frameMsMax"), med(br, "drawCpuMsMedian"), med(br, "callsPerFrame"), None,
     med(br, "cpuPercentOfACore"), med(br, "peakMemoryMb"), None)
line("bare same", med(bs, "frameMsMedian"), med(bs, "frameMsP99"), med(bs, "frameMsMax"), med(bs, "drawCpuMsMedian"), med(bs, "callsPerFrame"), None,
     med(bs, "cpuPercentOfACore"), med(bs, "peakMemoryMb"), None)
line("game play", med(gp, "drawMsMedian"), med(gp, "drawMsP99"), med(gp, "drawMsMax"), med(gp, "drawCpuMsMedian"), med(gp, "drawCallsMedian"),
     med(gp, "slowFrames"), med(gp, "cpuPercentOfACore"), med(gp, "peakMemoryMb"), med(gp, "firstFrameMs"))
line("game idle", med(gi, "drawMsMedian"), med(gi, "drawMsP99"), med(gi, "drawMsMax"), med(gi, "drawCpuMsMedian"), med(gi, "drawCallsMedian"),
     med(gi, "slowFrames"), med(gi, "cpuPercentOfACore"), med(gi, "peakMemoryMb"), med(gi, "firstFrameMs"))
g, b = med(gp, "drawMsMedian"), med(br, "frameMsMedian")
if g and b:
    print(f"game draw / bare replay: {g / b:.2f} (median frame times)")
g, b = med(gp, "drawCpuMsMedian"), med(br, "drawCpuMsMedian")
if g and b:
    print(f"the same in the drawing thread's processor time: {g / b:.2f} (with LP_NUM_THREADS=0 all drawing is on that thread)")
g, s_, e = med(gp, "peakMemoryMb"), med(bs, "peakMemoryMb"), med(bw, "peakMemoryMb")
if g and s_ and e:
    print(f"game's peak memory: {g - s_:+.1f} MB over the bare program drawing the same frame, {g - e:+.1f} MB over the empty window")
print(f"allocatedBytesPerFrame in play: {[r.get('allocatedBytesPerFrame') for r in gp]}")
PY
