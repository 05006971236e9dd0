#!/usr/bin/env bash
# The player's hand in the real window, from scripted pointer timelines: a ruler dragged out of
# the tray is drawn under the pointer the whole way and leaves no ink; a two-frame eraser tap
# removes its wall and leaves no dot; a ramp flung in a fifth of a second carries the ball home.
# Screenshots are kept in $HAND_SHOTS when it is set.
set -euo pipefail
source "$(dirname "$0")/window-common.sh" HAND_SHOTS
fail=0

run() { # name data-dir frames input [more flags]
  local name=$1 data=$2 frames=$3 input=$4; shift 4
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --seed 1 --window 540x960 --frames "$frames" \
    --fixed-dt 0.0166667 ${input:+--input "$input"} --screenshot "$shots/$name.png" --dump-ui "$work/$name.json" "$@" \
    > "$work/$name.log" 2>&1 || { cat "$work/$name.log"; echo "window-hand: the game failed ($name)"; exit 1; }
}

echo "window-hand: a ruler dragged from the tray"
for f in 25 45 65; do run "ruler-$f" "$(mktemp -d -p "$work")" $f tests/window/ruler-drag.input --level 1; done
run "still-45" "$(mktemp -d -p "$work")" 45 "" --level 1
run "ruler-after" "$(mktemp -d -p "$work")" 90 tests/window/ruler-drag.input --level 1
python3 - "$work" "$shots" <<'PY' || fail=1
import json, sys, zlib, struct
work, shots = sys.argv[1], sys.argv[2]

def png(path):
    data = open(path, "rb").read()
    pos, chunks = 8, {}
    w = h = 0; idat = b""
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8]); body = data[pos + 8:pos + 8 + n]; pos += 12 + n
        if kind == b"IHDR": w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
        if kind == b"IDAT": idat += body
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat); stride = w * bpp; rows = []; prev = bytearray(stride); i = 0
    for _ in range(h):
        f = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0; b = prev[x]; c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line); prev = line
    return w, h, bpp, rows

def region_diff(a, b, cx, cy, r=40):
    w, h, bpp, ra = a; _, _, _, rb = b; total = n = 0
    for y in range(max(0, cy - r), min(h, cy + r)):
        for x in range(max(0, cx - r), min(w, cx + r)):
            for k in range(3): total += abs(ra[y][x * bpp + k] - rb[y][x * bpp + k])
            n += 1
    return total / (3 * n)

def dump(name): return json.load(open(f"{work}/{name}.json"))
ok = True
still = png(f"{shots}/still-45.png")
for f in (25, 45, 65):
    ui = dump(f"ruler-{f}")
    icon = next(e for e in ui["ui"] if e["path"].endswith("RulerTray/Ruler0"))
    r = icon["rect"]; cx, cy = r["x"] + r["w"] / 2, r["y"] + r["h"] / 2
    t = min(1, (f - 10) / 60); px, py = 558 + (643 - 558) * t, 1603 + (560 - 1603) * t
    follows = abs(cx - px) < 30 and abs(cy - py) < 30
    shot = png(f"{shots}/ruler-{f}.png")
    # the window is 540x960: half the canvas; the icon must show where the pointer is
    seen = region_diff(shot, still, int(px / 2), int(py / 2)) if f == 45 else None
    dots = sum(1 for o in ui["objects"] if o["tag"] == "Draw")
    good = follows and dots == 0 and (seen is None or seen > 8)
    ok &= good
    print(("  ok  " if good else "  FAIL") + f" frame {f}: icon at ({cx:.0f}, {cy:.0f}), pointer ({px:.0f}, {py:.0f}), dots {dots}" + (f", differs from the still frame by {seen:.1f}" if seen is not None else ""))
after = dump("ruler-after")
rulers = [o for o in after["objects"] if o["tag"] == "Shapes"]
dots = sum(1 for o in after["objects"] if o["tag"] == "Draw")
good = len(rulers) == 1 and dots == 0 and abs(rulers[0]["canvas"]["x"] - 643) < 2 and abs(rulers[0]["canvas"]["y"] - 560) < 2
ok &= good
print(("  ok  " if good else "  FAIL") + f" after the release: {len(rulers)} ruler at {[(o['canvas']['x'], o['canvas']['y']) for o in rulers]}, {dots} dots")
sys.exit(0 if ok else 1)
PY

echo "window-hand: a two-frame eraser tap on level 9"
run "eraser" "$(mktemp -d -p "$work")" 60 tests/window/eraser-tap.input --level 9
python3 - "$work/eraser.json" <<'PY' || fail=1
import json, sys
ui = json.load(open(sys.argv[1]))
walls = sum(1 for o in ui["objects"] if o["tag"] == "Wall")
dots = sum(1 for o in ui["objects"] if o["tag"] == "Draw")
ok = walls == 0 and dots == 0
print(("  ok  " if ok else "  FAIL") + f" eraser walls left {walls}, dots {dots}")
sys.exit(0 if ok else 1)
PY

echo "window-hand: a ramp flung in 0.2 s on level 3, the pen's first"
data=$(mktemp -d -p "$work")
run "swipe-roll" "$data" 100 tests/window/swipe-win.input --level 3
data=$(mktemp -d -p "$work")
run "swipe-win" "$data" 400 tests/window/swipe-win.input --level 3
level=$(dotnet "$dll" --data-dir "$data" --dump-save | sed -n 's/^level=//p')
if [ "$level" = "4" ]; then echo "  ok   the ball reached its dustbin: level=4"; else echo "  FAIL level=$level after the swipe, wanted 4"; fail=1; fi

[ $fail -eq 0 ] && echo "window-hand: all checks passed" || { echo "window-hand: FAILED"; exit 1; }
