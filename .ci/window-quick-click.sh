#!/usr/bin/env bash
# Clicks the main menu's sound switch in the real window with press and release sent back to
# back, as a touchpad tap does, so both reach the X server between two frames; a host that
# only samples the button once a frame never sees such a click. Each click's effect is read
# from the save file. Also checks that a click outside the window does nothing although the
# window last saw the pointer over the switch. FLINDLE_NO_XI2=1 (the host's switch back to the
# sampled button) makes the quick clicks fail here.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xvfb-run >/dev/null || { echo "window-quick-click: xvfb-run is missing (apt-get install -y xvfb)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "window-quick-click: xdotool is missing (apt-get install -y xdotool)" >&2; exit 1; }
dll=src/Flindle.Desktop/bin/Release/net10.0/Flindle.dll
dotnet build -c Release src/Flindle.Desktop -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
echo "window-quick-click: FLINDLE_NO_XI2=${FLINDLE_NO_XI2:-}"

# Runs inside the X server: starts the game on the main menu, clicks, and reads the save after
# each step into $data/steps.
cat >"$data/drive.sh" <<'SH'
set -u
dll=$1 data=$2
dotnet "$dll" --data-dir "$data" --scene 0 --frames 3600 >"$data/out.log" 2>&1 &
game=$!
finish() { kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; }
win=$(timeout 60 xdotool search --sync --name '^Flindle$' | head -n 1)
[ -n "$win" ] || { echo "no Flindle window appeared"; finish; exit 1; }
eval "$(xdotool getwindowgeometry --shell "$win")"
# the sound switch's canvas rect is (60, 1740, 130, 130) on the 1080 x 1920 canvas, which is
# letterboxed into the window
read -r sx sy < <(python3 -c "
w, h = $WIDTH, $HEIGHT
s = min(w / 1080, h / 1920)
ox, oy = (w - round(1080 * s)) // 2, (h - round(1920 * s)) // 2
print(round($X + ox + 125 * s), round($Y + oy + 1805 * s))")
save() { dotnet "$dll" --data-dir "$data" --dump-save | sed -n 's/^isSoundOn=//p'; }
step() { echo "$1 $(save)" >>"$data/steps"; }
# the menu saves when it starts
for _ in $(seq 150); do [ -n "$(save)" ] && break; sleep 0.2; done
xdotool mousemove "$sx" "$sy"; sleep 1
step start
xdotool mousedown 1 mouseup 1; sleep 1
step quick1
xdotool mousedown 1 mouseup 1; sleep 1
step quick2
xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 1
step slow
# leave the window in one jump: raylib keeps the last position it saw, over the switch
xdotool mousemove $((X + WIDTH + 200)) "$sy"; sleep 1
xdotool mousedown 1 mouseup 1; sleep 1
step outside
xdotool mousemove "$sx" "$sy"; sleep 1
xdotool key Escape # the main menu's back key quits
for _ in $(seq 50); do kill -0 "$game" 2>/dev/null || break; sleep 0.2; done
finish
exit 0
SH
xvfb-run -a -s "-screen 0 1280x1024x24" bash "$data/drive.sh" "$dll" "$data" \
  || { cat "$data/out.log" 2>/dev/null; echo "window-quick-click: the run failed"; exit 1; }

fail=0
previous=
check() { # step wanted(toggled|unchanged) what
  local got; got=$(sed -n "s/^$1 //p" "$data/steps" 2>/dev/null)
  local seen=unchanged; [ "$got" = "$previous" ] || seen=toggled
  if [ -n "$got" ] && [ "$seen" = "$2" ]; then echo "  ok   $3: $seen (isSoundOn=$got)"
  elif [ -n "$got" ]; then echo "  FAIL $3: $seen (isSoundOn=$got), wanted $2"; fail=1
  else echo "  FAIL $3: no save was read"; fail=1; fi
  previous=$got
}
previous=$(sed -n "s/^start //p" "$data/steps" 2>/dev/null)
[ "$previous" = true ] && echo "  ok   a fresh save has the sound on" || { echo "  FAIL a fresh save reads isSoundOn=${previous:-?}"; fail=1; }
check quick1 toggled "a quick click on the sound switch"
check quick2 toggled "a second quick click"
check slow toggled "a held click"
check outside unchanged "a quick click outside the window"
if [ $fail -eq 0 ]; then echo "window-quick-click: all checks passed"; else
  sed 's/^/       /' "$data/out.log" | grep -v ALSA | tail -20; echo "window-quick-click: FAILED"; exit 1; fi
