#!/bin/sh
# Makes the game's Chinese font: the glyphs of the printable ASCII range and of every other character written
# in the word table (src/Game/Words.cs, both Chinese scripts) and the menu's art sources, cut from WenQuanYi
# Micro Hei (Debian package fonts-wqy-microhei, Apache-2.0). The menu's pictures and the window's texts are
# both set in it. Needs fonttools (Debian package python3-fonttools). Run it again whenever a Chinese word changes.
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
source_font=${1:-/usr/share/fonts/truetype/wqy/wqy-microhei.ttc}
out="$here/src/Cardfall/fonts/WenQuanYiMicroHei-subset.ttf"
python=/usr/bin/python3
[ -x "$python" ] || python=python3

text=$(mktemp)
trap 'rm -f "$text"' EXIT
"$python" - "$here"/src/Game/Words.cs "$here"/src/Game/frontend/MenuArt*.cs > "$text" <<'PY'
import sys
chars = {chr(c) for c in range(0x20, 0x7F)}
for path in sys.argv[1:]:
    with open(path, encoding="utf-8") as f:
        chars.update(ch for ch in f.read() if ord(ch) > 0x7F)
sys.stdout.write("".join(sorted(chars)))
PY

"$python" -m fontTools.subset "$source_font" --font-number=0 --text-file="$text" \
    --layout-features='' --no-hinting --desubroutinize --name-IDs='*' --name-languages='*' \
    --output-file="$out"
echo "wrote $out ($(wc -c < "$out") bytes, $(wc -m < "$text") characters)"
