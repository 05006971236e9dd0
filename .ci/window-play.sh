#!/usr/bin/env bash
# Plays the first level in the real window from a scripted pointer timeline and checks the
# saved progress afterwards: the ball must land, the win must pay and advance, and the next
# button must show the second level.
set -euo pipefail
cd "$(dirname "$0")/.."
dll=src/Flindle.Desktop/bin/Release/net10.0/Flindle.dll
dotnet build -c Release src/Flindle.Desktop -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --scene 3 --frames 460 \
  --fixed-dt 0.0166667 --input tests/window/level1-win.input --screenshot "$data/next.png" --dump-ui "$data/ui.json" \
  > "$data/out.log" 2>&1 || { cat "$data/out.log"; echo "window-play: the game failed"; exit 1; }
save=$(dotnet "$dll" --data-dir "$data" --dump-save)
fail=0
check() { # name expected
  local got; got=$(printf '%s\n' "$save" | sed -n "s/^$1=//p")
  if [ "$got" = "$2" ]; then echo "  ok   $1=$got"; else echo "  FAIL $1=$got (wanted $2)"; fail=1; fi
}
echo "window-play: saved progress after the scripted win"
check level 2
check loadlevel 2
check money 164
python3 - "$data/ui.json" <<'PY' || fail=1
import json, sys
ui = json.load(open(sys.argv[1]))
level = next((e["text"] for e in ui["ui"] if e["path"].endswith("TopBar/LevelText")), None)
won = next((e["visible"] for e in ui["ui"] if e["path"].endswith("/GameWonPannel")), None)
ok = ui["scene"] == 3 and level == "2" and won is False
print(("  ok  " if ok else "  FAIL") + f" after next: scene {ui['scene']}, level label {level}, won panel visible {won}")
sys.exit(0 if ok else 1)
PY
[ $fail -eq 0 ] && echo "window-play: all checks passed" || { echo "window-play: FAILED"; exit 1; }
