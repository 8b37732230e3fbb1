#!/usr/bin/env bash
# The window manager's close request (WM_DELETE_WINDOW, what the close button and Alt+F4 send) to RUNS runs of the
# game in a virtual display (20 by default). Each run must exit 0, at once, with its save written.
# Needs Xvfb, xdotool and python3; the game is built first unless NO_BUILD=1.
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${RUNS:-20}"
[[ "${NO_BUILD:-}" == 1 ]] || dotnet build src/BeadBreak.Desktop -c Release -nologo -v q >/dev/null

work=$(mktemp -d)
xvfb_pid=
cleanup() {
  [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A display of its own, kept up between runs.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$work/display" 2>/dev/null &
xvfb_pid=$!
for _ in $(seq 100); do [[ -s "$work/display" ]] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"

# Sends WM_DELETE_WINDOW to a window, as a window manager does for its close button.
cat >"$work/close.py" <<'PY'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
x.XFlush.argtypes = [ctypes.c_void_p]
x.XCloseDisplay.argtypes = [ctypes.c_void_p]

class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]

class Event(ctypes.Union):
    _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]

display = x.XOpenDisplay(None)
if not display:
    sys.exit("cannot open the display")
window = int(sys.argv[1])
event = Event()
event.xclient.type = 33  # ClientMessage
event.xclient.window = window
event.xclient.message_type = x.XInternAtom(display, b"WM_PROTOCOLS", 0)
event.xclient.format = 32
event.xclient.data[0] = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(display, window, 0, 0, ctypes.byref(event))
x.XFlush(display)
x.XCloseDisplay(display)
PY

# The built program itself, so the process waited for is the game.
game=(src/BeadBreak.Desktop/bin/Release/net10.0/BeadBreak.Desktop)
clean=0
for i in $(seq 1 "$runs"); do
  dir="$work/run$i"
  "${game[@]}" --data-dir "$dir" </dev/null >"$work/out$i" 2>&1 &
  pid=$!
  window=$(timeout 60 xdotool search --sync --name "Bead & Break" | head -n 1) || true
  # Some frames of play first: the director has run its first steps (there is no tuning address).
  for _ in $(seq 300); do grep -q "no tuning address set" "$dir/beadbreak.log" 2>/dev/null && break; sleep 0.1; done
  sleep 0.5
  [[ -n "$window" ]] && python3 "$work/close.py" "$window"
  code=0
  for _ in $(seq 150); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  if kill -0 "$pid" 2>/dev/null; then
    echo "run $i: still running 15 s after the close request"
    kill "$pid"
    wait "$pid" 2>/dev/null || true
    continue
  fi
  wait "$pid" || code=$?
  if [[ $code == 0 ]] && python3 -c 'import json, sys; json.load(open(sys.argv[1]))["kivintdict"]["DuitMulu"]' "$dir/save.json" 2>/dev/null; then
    clean=$((clean + 1))
  else
    echo "run $i: exit $code, save $( [[ -f $dir/save.json ]] && echo present || echo missing )"
    tail -n 5 "$work/out$i"
  fi
done
echo "close requests: $runs sent, $clean clean exits with the save written"
[[ $clean == "$runs" ]]
