#!/usr/bin/env bash
# The level's hint in the real window: a hint taken by video opens the level's picture, leaves
# the balance where it was, and opens again for free from the same bulb without the picture
# being drawn a second time; --hint-sheet draws every level's picture into one PNG.
# Screenshots are kept in $HINT_SHOTS when it is set.
set -euo pipefail
source "$(dirname "$0")/window-common.sh" HINT_SHOTS
fail=0

echo "window-hints: a hint by video on level 1, closed and opened again"
data="$work/data"
mkdir -p "$data"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --seed 1 --window 540x960 --frames 1380 \
  --fixed-dt 0.0166667 --input tests/window/hint-video.input --level 1 --screenshot "$shots/hint-reopened.png" \
  --dump-ui "$work/ui.json" > "$work/run.log" 2>&1 || { cat "$work/run.log"; echo "window-hints: the game failed"; exit 1; }
dotnet "$dll" --data-dir "$data" --dump-save > "$work/save.txt"
python3 - "$work/ui.json" "$data/flindle.log" "$work/save.txt" <<'PY' || fail=1
import json, re, sys
ui = {e["path"]: e for e in json.load(open(sys.argv[1]))["ui"]}
log = open(sys.argv[2]).read()
save = dict(l.strip().split("=", 1) for l in open(sys.argv[3]) if "=" in l)
ok = True
def check(good, what):
    global ok
    ok &= good
    print(("  ok   " if good else "  FAIL ") + what)
picture = ui.get("Canvas/HintImagePannel/Card/HintImage", {})
check(ui.get("Canvas/HintImagePannel", {}).get("visible") is True and picture.get("sprite") == "hint-01",
      f"the picture is open again showing {picture.get('sprite')}")
check(not ui.get("Canvas/HintCostPannel", {}).get("visible"), "the offer stays shut: the reopening was free")
drawn = re.findall(r"hint picture hint-01 drawn in (\d+) ms", log)
check(len(drawn) == 1, f"the picture was drawn once ({len(drawn)} times{', in ' + drawn[0] + ' ms' if drawn else ''})")
check(save.get("money") == "100" and save.get("isHintOn") == "true", f"money={save.get('money')} isHintOn={save.get('isHintOn')}: the balance as it was, the hint paid")
check(save.get("adfreq") == "7", f"adfreq={save.get('adfreq')}: three more checks before an interstitial")
sys.exit(0 if ok else 1)
PY

echo "window-hints: the hint sheet"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$work/sheet" --hint-sheet "$shots/hints.png" > "$work/sheet.log" 2>&1 \
  || { cat "$work/sheet.log"; echo "window-hints: the hint sheet failed"; exit 1; }
levels=$(ls content/levels/[0-9][0-9].json | wc -l)
if grep -q "^$levels hints drawn into" "$work/sheet.log" && [ -s "$shots/hints.png" ]; then echo "  ok   $levels hints drawn into the sheet"
else cat "$work/sheet.log"; echo "  FAIL the sheet did not draw $levels hints"; fail=1; fi

[ $fail -eq 0 ] && echo "window-hints: all checks passed" || { echo "window-hints: FAILED"; exit 1; }
