#!/usr/bin/env bash
# The colour-match arena in the real window: stage 21850 won by dragging its two shapes where
# the search puts them and pressing Space, and lost by releasing the balls untouched; neither
# run leaves a save file. Screenshots are kept in $ARENA_SHOTS when it is set.
set -euo pipefail
source "$(dirname "$0")/window-common.sh" ARENA_SHOTS
printf '30 key space\n' > "$work/release.input"
fail=0

play() { # name input expected-panel other-panel
  local data="$work/$1"
  mkdir -p "$data"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --scene 2 --seed 21850 --window 540x960 \
    --fixed-dt 0.0166667 --frames 700 --input "$2" --screenshot "$shots/$1.png" --dump-ui "$work/$1.json" \
    > "$work/$1.log" 2>&1 || { cat "$work/$1.log"; echo "window-arena: the game failed"; exit 1; }
  python3 - "$work/$1.json" "$3" "$4" "$data" "$1" <<'PY' || fail=1
import json, os, sys
ui = {e["path"]: e for e in json.load(open(sys.argv[1]))["ui"]}
shown, hidden, data, name = sys.argv[2:6]
ok = ui.get(f"Canvas/{shown}", {}).get("visible") is True and not ui.get(f"Canvas/{hidden}", {}).get("visible")
stage = ui.get("Canvas/TopBar/StageText", {}).get("text")
ok &= stage == "Stage 21850"
ok &= not os.path.exists(os.path.join(data, "info.dat"))
print(("  ok   " if ok else "  FAIL ") + f"{name}: {shown} shown, {hidden} hidden, '{stage}', no save file")
sys.exit(0 if ok else 1)
PY
}

echo "window-arena: stage 21850 won and lost"
play won tests/window/arena-win.input WonPannel LoosePannel
play lost "$work/release.input" LoosePannel WonPannel
[ $fail -eq 0 ] && echo "window-arena: all checks passed" || { echo "window-arena: FAILED"; exit 1; }
