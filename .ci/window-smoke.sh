#!/usr/bin/env bash
# Runs the real desktop window under Xvfb and checks what it drew, dumped and printed:
# the level screenshot, the UI dump, --dump-save on a fresh data folder, the no-display exits
# and the bad-flag exit. Set SMOKE_SKIP_COUNTDOWN=1 to skip the countdown label check.
set -euo pipefail
cd "$(dirname "$0")/.."

command -v xvfb-run >/dev/null || { echo "window-smoke: xvfb-run is missing (apt-get install -y xvfb)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failures=0
pass() { echo "  ok   $*"; }
fail() { echo "  FAIL $*"; failures=$((failures + 1)); }

echo "window-smoke: building Release"
dotnet build src/Flindle.Desktop -c Release --nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dll=src/Flindle.Desktop/bin/Release/net10.0/Flindle.dll
[ -f "$dll" ] || { echo "window-smoke: $dll was not built" >&2; exit 1; }

echo "window-smoke: level scene in a window"
data="$work/data"
mkdir -p "$data"
set +e
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --scene 3 --frames 120 \
    --fixed-dt 0.0166667 --screenshot "$data/level.png" --dump-ui "$data/ui.json" >"$work/run.out" 2>"$work/run.err"
rc=$?
set -e
if [ $rc -eq 0 ]; then pass "window run exited 0"; else fail "window run exited $rc"; sed 's/^/       /' "$work/run.err" | grep -v '^       ALSA' | tail -20; fi

python3 - "$data/level.png" "$data/ui.json" "${SMOKE_SKIP_COUNTDOWN:-0}" <<'PY' || failures=$((failures + 1))
import json, re, struct, sys, zlib

png_path, ui_path, skip_countdown = sys.argv[1], sys.argv[2], sys.argv[3] == "1"
bad = 0

def report(ok, what):
    global bad
    print(("  ok   " if ok else "  FAIL ") + what)
    bad += 0 if ok else 1

def png_colours(path, enough=20):
    """Distinct colours in an 8-bit RGB/RGBA PNG (stops counting at `enough`)."""
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
    if depth != 8 or ctype not in (2, 6):
        raise ValueError(f"unexpected PNG format (depth {depth}, colour type {ctype})")
    bpp = 3 if ctype == 2 else 4
    raw, stride = zlib.decompress(idat), width * bpp
    prev, seen, i = bytearray(stride), set(), 0
    for _ in range(height):
        f, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        for x in range(0, stride, bpp * 7):  # every 7th pixel is plenty to tell a picture from a fill
            seen.add(bytes(line[x:x + 3]))
        if len(seen) >= enough:
            break
        prev = line
    return width, height, len(seen)

try:
    w, h, n = png_colours(png_path)
    report(n >= 20, f"screenshot {w}x{h} has {n}{'+' if n >= 20 else ''} distinct colours (needs 20)")
except (OSError, ValueError, zlib.error) as e:
    report(False, f"screenshot unreadable: {e}")

try:
    ui = json.load(open(ui_path))
    report(ui.get("scene") == 3, f"ui.json scene is {ui.get('scene')} (needs 3)")
    clocks = [e["text"] for e in ui.get("ui", []) if e.get("visible") and re.fullmatch(r"[0-9]+:[0-9]+", e.get("text") or "")]
    if skip_countdown:
        print("  skip countdown label (SMOKE_SKIP_COUNTDOWN=1)")
    else:
        report(bool(clocks), f"visible countdown label: {clocks[0] if clocks else 'none'}")
except (OSError, ValueError) as e:
    report(False, f"ui.json unreadable: {e}")
sys.exit(1 if bad else 0)
PY

echo "window-smoke: --dump-save on a fresh data folder, with no display"
fresh="$work/fresh"
set +e
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$dll" --data-dir "$fresh" --dump-save >"$work/save.out" 2>"$work/save.err"
rc=$?
set -e
if [ $rc -eq 0 ]; then pass "--dump-save exited 0"; else fail "--dump-save exited $rc"; fi
if grep -qx 'money=100' "$work/save.out"; then pass "--dump-save printed money=100"; else fail "--dump-save did not print money=100"; fi
if [ -s "$work/save.out" ] && ! grep -qvE '^[A-Za-z_][A-Za-z0-9_]*=' "$work/save.out"; then
    pass "--dump-save printed only name=value lines ($(wc -l <"$work/save.out"))"
else
    fail "--dump-save printed something besides name=value lines"; head -5 "$work/save.out" | sed 's/^/       /'
fi

echo "window-smoke: no display"
set +e
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$dll" --data-dir "$work/nodisplay" --frames 1 >/dev/null 2>"$work/nodisplay.err"
rc=$?
set -e
lines=$(wc -l <"$work/nodisplay.err")
if [ $rc -ne 0 ]; then pass "exited $rc without a display"; else fail "exited 0 without a display"; fi
if [ "$lines" -eq 1 ]; then pass "one line on stderr: $(cat "$work/nodisplay.err")"; else fail "$lines lines on stderr without a display"; sed 's/^/       /' "$work/nodisplay.err" | head -5; fi

set +e
env -u WAYLAND_DISPLAY DISPLAY=:4711 dotnet "$dll" --data-dir "$work/nodisplay" --frames 1 >/dev/null 2>"$work/deadx.err"
rc=$?
set -e
lines=$(wc -l <"$work/deadx.err")
if [ $rc -ne 0 ] && [ $rc -lt 128 ] && [ "$lines" -eq 1 ]; then pass "an unreachable X server exits $rc with one line on stderr"; else fail "an unreachable X server exited $rc with $lines lines on stderr"; fi

echo "window-smoke: unknown flag"
set +e
dotnet "$dll" --no-such-flag >/dev/null 2>"$work/flag.err"
rc=$?
set -e
if [ $rc -eq 2 ] && grep -q '^usage:' "$work/flag.err"; then pass "unknown flag exits 2 with a usage line"; else fail "unknown flag exited $rc"; sed 's/^/       /' "$work/flag.err"; fi

echo "window-smoke: level files"
set +e
dotnet "$dll" --check-levels >"$work/levels.out" 2>&1
rc=$?
set -e
if [ $rc -eq 0 ] && grep -q 'all good' "$work/levels.out"; then pass "the game's levels check out: $(tail -n 1 "$work/levels.out")"; else fail "--check-levels exited $rc"; sed 's/^/       /' "$work/levels.out"; fi
mkdir -p "$work/badlevels"
cp content/levels/0[1-4].json "$work/badlevels/"
sed -i '0,/"code": 0/s//"code": 9/' "$work/badlevels/01.json"
set +e
dotnet "$dll" --check-levels "$work/badlevels" >"$work/bad.out" 2>&1
rc=$?
set -e
if [ $rc -ne 0 ] && grep -q '^01.json: .*code: must be from 0 to 5, got 9' "$work/bad.out"; then pass "a broken level file is named with its field: $(head -n 1 "$work/bad.out")"; else fail "--check-levels on a broken folder exited $rc"; sed 's/^/       /' "$work/bad.out"; fi

if [ $failures -gt 0 ]; then echo "window-smoke: $failures check(s) failed"; exit 1; fi
echo "window-smoke: all checks passed"
