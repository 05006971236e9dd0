#!/usr/bin/env bash
# Listens to the game as a player would: a PulseAudio null sink takes the game's output, parec
# records the sink's monitor while the window plays, and sox measures the recording.
set -euo pipefail
cd "$(dirname "$0")/.."
dll=src/Flindle.Desktop/bin/Release/net10.0/Flindle.dll
dotnet build -c Release src/Flindle.Desktop -v q -nologo >/dev/null
work=$(mktemp -d)
export PULSE_RUNTIME_PATH="$work/pulse"
mkdir -p "$PULSE_RUNTIME_PATH"
pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit -n \
  --load="module-native-protocol-unix" --load="module-null-sink sink_name=flindle" 2>"$work/pulse.log" \
  || { cat "$work/pulse.log"; echo "audio-check: pulseaudio did not start"; exit 1; }
# one X server for every run, so no run races another for a display number
Xvfb :87 -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; pulseaudio --kill 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY=:87
for _ in $(seq 50); do [ -e /tmp/.X11-unix/X87 ] && break; sleep 0.1; done
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink flindle

# run <name> <scene> <frames> <input> [music-volume]: records the game's sound to $work/<name>.wav;
# the music is off unless a volume is given, so an effect can be heard alone
run() {
  local name=$1 scene=$2 frames=$3 input=$4 music=${5:-0} data="$work/data-$1"
  mkdir -p "$data"
  parec -d flindle.monitor --file-format=wav --rate=44100 --channels=1 "$work/$name.wav" &
  local rec=$!
  sleep 0.5
  FLINDLE_MUSICVOLUME=$music dotnet "$dll" --data-dir "$data" --scene "$scene" --frames "$frames" \
    --fixed-dt 0.0166667 --input "$input" >"$work/$name.log" 2>&1 || { cat "$work/$name.log"; echo "audio-check: $name: the game failed"; exit 1; }
  sleep 0.5
  kill -INT $rec; wait $rec 2>/dev/null || true
}

# peak <wav>: the largest absolute sample, from sox
peak() { sox "$1" -n stat 2>&1 | awk '/Maximum amplitude/ {a=$3} /Minimum amplitude/ {b=-$3} END {print (a>b?a:b)}'; }
# longest <wav>: the longest run of sound (seconds) after sox's silence trimming splits it at 0.1 s gaps
longest() { python3 - "$1" <<'PY'
import sys, wave, struct
w = wave.open(sys.argv[1]); n = w.getnframes(); rate = w.getframerate()
data = struct.unpack("<%dh" % (n * w.getnchannels()), w.readframes(n))
win = rate // 50; best = run = 0
for i in range(0, len(data) - win, win):
    loud = max(abs(s) for s in data[i:i + win]) > 0.02 * 32768
    run = run + 1 if loud else 0; best = max(best, run)
print(best / 50)
PY
}

fail=0
expect() { # what value op threshold
  if python3 -c "import sys; sys.exit(0 if $2 $3 $4 else 1)"; then echo "  ok   $1: $2 ($3 $4)"; else echo "  FAIL $1: $2 (wanted $3 $4)"; fail=1; fi
}

echo "audio-check: start button"
run click 3 150 tests/window/start-click.input
expect "click peak" "$(peak "$work/click.wav")" ">" 0.05
expect "click is short" "$(longest "$work/click.wav")" "<" 0.4

echo "audio-check: a won level"
run won 3 360 tests/window/level1-win.input
expect "fanfare peak" "$(peak "$work/won.wav")" ">" 0.05
expect "longest sound (the fanfare)" "$(longest "$work/won.wav")" ">=" 0.8

echo "audio-check: menu, play, start with sound on, then with the music switched off"
run sound 0 150 tests/window/menu-sound.input
expect "clicks with sound on" "$(peak "$work/sound.wav")" ">" 0.05
run muted 0 240 tests/window/menu-muted.input 0.5
expect "muted peak (music and effects)" "$(peak "$work/muted.wav")" "==" 0

echo "audio-check: the menu's music"
run music 0 360 /dev/null 0.5
expect "music peak" "$(peak "$work/music.wav")" ">" 0.02
expect "the music goes on (s)" "$(longest "$work/music.wav")" ">=" 2

echo "audio-check: a pen stroke with the music at 0"
run stroke 3 100 tests/window/pen-stroke.input
expect "pen ticks peak" "$(peak "$work/stroke.wav")" ">" 0.02

[ $fail -eq 0 ] && echo "audio-check: all checks passed" || { echo "audio-check: FAILED"; exit 1; }
