#!/usr/bin/env bash
# How the game answers a player, seen in the real window under Xvfb: the menu at two moments
# (it moves), a loss while its cause flashes and then with its panel, a win with its stars,
# the level map, the shop after a purchase, and a landscape window. FEEL_SHOTS=DIR keeps the
# screenshots.
set -euo pipefail
command -v xvfb-run >/dev/null || { echo "window-feel: xvfb-run is missing (apt-get install -y xvfb)" >&2; exit 1; }
source "$(dirname "$0")/window-common.sh" FEEL_SHOTS

run() { # name data-dir args... : one window run with a screenshot and a UI dump named after it
  local name=$1 data=$2; shift 2
  mkdir -p "$data"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --fixed-dt 0.0166667 --seed 1 \
    --screenshot "$shots/$name.png" --dump-ui "$work/$name.json" "$@" >"$work/$name.out" 2>&1 \
    || { cat "$work/$name.out"; echo "window-feel: the $name run failed"; exit 1; }
}

echo "window-feel: taking the pictures"
run menu-a "$work/menu" --scene 0 --frames 40 --window 540x960
run menu-b "$work/menu" --scene 0 --frames 170 --window 540x960
printf '10 down 580 1795\n14 up 580 1795\n' >"$work/start.input"
run loss-flash "$work/loss1" --level 3 --input "$work/start.input" --frames 170 --window 540x960
run loss-panel "$work/loss2" --level 3 --input "$work/start.input" --frames 260 --window 540x960
run win-stars "$work/win" --level 3 --autoplay --frames 700 --window 540x960
run map "$work/map" --level 12 --scene 4 --frames 30 --window 540x960
# the hammer's price: 100 vessit, all the player has
printf "20 down 845 810\n24 up 845 810\n" >"$work/buy.input"
run shop-bought "$work/shop" --scene 1 --input "$work/buy.input" --frames 45 --window 540x960
run wide "$work/wide" --level 3 --frames 30 --window 1366x768

save=$(dotnet "$dll" --data-dir "$work/shop" --dump-save)
python3 - "$work" "$shots" "$save" <<'PY'
import json, struct, sys, zlib
work, shots, save = sys.argv[1], sys.argv[2], sys.argv[3]
bad = 0
def report(ok, what):
    global bad
    print(("  ok   " if ok else "  FAIL ") + what)
    bad += 0 if ok else 1
def ui(name):
    return {e["path"]: e for e in json.load(open(f"{work}/{name}.json"))["ui"]}
def pixels(name):
    data = open(f"{shots}/{name}.png", "rb").read()
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR": width, height = struct.unpack(">II", body[:8])
        elif kind == b"IDAT": idat += body
    return width, height, zlib.decompress(idat)

(wa, ha, a), (wb, hb, b) = pixels("menu-a"), pixels("menu-b")
report((wa, ha) == (wb, hb) and a != b, "the menu moves: two moments, two different pictures")

flash, panel = ui("loss-flash"), ui("loss-panel")
lost = "Canvas/GameOverPannel"
line = next((e.get("text") for p, e in panel.items() if p.startswith(lost + "/") and e.get("text", "").startswith("A ball")), None)
report(flash[lost]["visible"] and flash[lost]["alpha"] < 0.05, f"during the flash the lost panel is up but not yet drawn (alpha {flash[lost]['alpha']})")
report(panel[lost]["alpha"] > 0.99 and line == "A ball fell off the screen", f"then the panel is in, naming the cause: {line!r}")

win = ui("win-stars")
stars = sum(1 for k in range(3) if win.get(f"Canvas/GameWonPannel/Stars/Star{k}", {}).get("sprite") == "star")
report(win["Canvas/GameWonPannel"]["visible"] and stars == 3, f"a careful win shows three stars ({stars})")

tiles = ui("map")
open_tiles = sum(1 for k in range(1, 31) if tiles.get(f"Canvas/Grid/Level{k}", {}).get("type") == "Button")
report(open_tiles == 12, f"the map at level 12 opens twelve tiles ({open_tiles})")

fields = dict(l.split("=", 1) for l in save.splitlines() if "=" in l)
report(fields.get("scisserAbility") == "2" and fields.get("money") == "0", f"the purchase was paid and kept (eraser {fields.get('scisserAbility')}, money {fields.get('money')})")

w, h, _ = pixels("wide")
report((w, h) == (1366, 768), f"the landscape window is {w}x{h}")
sys.exit(1 if bad else 0)
PY
echo "window-feel: all checks passed"
