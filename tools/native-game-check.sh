#!/usr/bin/env bash
# The player's build, end to end: publishes the natively compiled game into a temporary folder
# (tools/release.sh --only-game), runs its launcher from another directory under a virtual display with a
# data folder whose language is stored, and checks from a picture of the X screen (xwd, not the game's own
# screenshot) that a window titled with the game's name shows the title screen: the gold name and the
# buttons' panels on the dark background, and the
# night sea beside them. Keeps the picture in $ORVANE_NATIVE_SHOT when that is set.
set -u
cd "$(dirname "$0")/.."
root=$(pwd)
tmp=$(mktemp -d /tmp/orvane-native-XXXXXX)
game=""; xvfb=""
finish() {
  [ -n "$game" ] && kill "$game" 2>/dev/null
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  wait 2>/dev/null
  rm -rf "$tmp"
}
trap finish EXIT
fail() { echo "native-game-check: $*"; exit 1; }

for t in Xvfb xwd xdpyinfo xdotool python3; do command -v $t >/dev/null 2>&1 || fail "needs $t (test.sh installs it)"; done

echo "native-game-check: publishing the native game"
if ! tools/release.sh --only-game "$tmp/release" >"$tmp/release.log" 2>&1; then
  tail -n 30 "$tmp/release.log"
  fail "the native publish failed"
fi
exe="$tmp/release/brumaria-linux-x64/brumaria"
[ -x "$exe" ] || fail "no launcher at $exe"
[ -d "$tmp/release/brumaria-linux-x64/content" ] || fail "no content beside the launcher"

# The language is stored, so the title screen (not the language panel) is what comes up.
mkdir -p "$tmp/data" "$tmp/elsewhere"
printf '{\n  "version": 1,\n  "entries": {\n    "LOCALE": {\n      "type": "string",\n      "value": "ES"\n    }\n  }\n}\n' >"$tmp/data/preferences.json"

disp=:$((400 + RANDOM % 300))
Xvfb "$disp" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
for _ in $(seq 100); do DISPLAY=$disp xdpyinfo >/dev/null 2>&1 && break; sleep 0.05; done

# From another directory and without ORVANE_CONTENT: the content must be found beside the executable.
(cd "$tmp/elsewhere" && exec env -u ORVANE_CONTENT DISPLAY="$disp" "$exe" --data "$tmp/data") >"$tmp/game.log" 2>&1 &
game=$!

window=""
for _ in $(seq 150); do
  window=$(DISPLAY=$disp xdotool search --onlyvisible --name '^Brumaria$' 2>/dev/null | head -n 1)
  [ -n "$window" ] && break
  kill -0 "$game" 2>/dev/null || { cat "$tmp/game.log"; fail "the game quit before its window opened"; }
  sleep 0.1
done
[ -n "$window" ] || { cat "$tmp/game.log"; fail "no window titled Brumaria"; }

# The title settles within a second or two here; look a few times before calling it missing.
verdict=""
for _ in $(seq 20); do
  sleep 0.5
  DISPLAY=$disp xwd -root -silent >"$tmp/screen.xwd" || continue
  verdict=$(python3 - "$tmp/screen.xwd" <<'EOF'
import struct, sys
d = open(sys.argv[1], "rb").read()
h = struct.unpack(">25I", d[:100])
off, bpl, step, w, ht = h[0] + h[19] * 12, h[12], h[11] // 8, h[4], h[5]
# The 1280x720 window sits centred on the 1920x1080 screen.
x0, y0 = (w - 1280) // 2, (ht - 720) // 2
gold = panel = dark = sea = 0
for y in range(y0, y0 + 720, 2):
    base = off + y * bpl
    for x in range(x0, x0 + 1280, 2):
        i = base + x * step
        b, g, r = d[i], d[i + 1], d[i + 2]
        if r > 200 and 150 < g < 230 and b < 120: gold += 1          # the game's name
        elif r < 40 and g < 40 and b < 50: dark += 1                  # the background
        elif 30 < r < 90 and 50 < g < 110 and 80 < b < 150: panel += 1  # the buttons
        if x >= x0 + 704 and b > 110 and b > r + 40: sea += 1            # the night sea beside the panel
# The language panel (no stored language) has the name and buttons but no sea: only the title passes.
print(f"gold={gold} panel={panel} dark={dark} sea={sea}", "ok" if gold > 1500 and panel > 2000 and dark > 20000 and sea > 20000 else "no")
EOF
)
  case "$verdict" in *ok) break ;; esac
done
if [ -n "${ORVANE_NATIVE_SHOT:-}" ]; then cp "$tmp/screen.xwd" "$ORVANE_NATIVE_SHOT"; fi
case "$verdict" in
  *ok) echo "native-game-check: title drawn by the native build ($verdict)" ;;
  *) grep -v ALSA "$tmp/game.log" | tail -n 20; fail "the title was not drawn ($verdict)" ;;
esac
