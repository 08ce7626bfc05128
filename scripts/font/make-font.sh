#!/bin/sh
# Regenerates the game's font subset from the string table.
#
# Cuts "Noto Sans CJK KR" out of Debian's Noto Sans CJK collection and keeps only the glyphs of
# printable ASCII, the extra characters the game prints, every character of every column of
# src/Nebulark.Game/resources/Localizable.json and every character of the string literals of the
# C# sources under src/ (the game's own log lines). Run it after changing the table or adding a
# message; the font coverage tests fail until the subset is regenerated.
#
# Needs the Debian packages fonts-noto-cjk and python3-fonttools:
#   apt-get install fonts-noto-cjk python3-fonttools
#
# Writes src/Nebulark.Game/resources/fonts/NebularkSans.otf and its licence OFL.txt.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
# The system interpreter, which is the one python3-fonttools installs into.
python=${PYTHON:-/usr/bin/python3}

exec "$python" "$here/make_font.py" \
    --collection "${NOTO_CJK_COLLECTION:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}" \
    --copyright "${NOTO_CJK_COPYRIGHT:-/usr/share/doc/fonts-noto-cjk/copyright}" \
    --table "$root/src/Nebulark.Game/resources/Localizable.json" \
    --sources "$root/src" \
    --out "$root/src/Nebulark.Game/resources/fonts/NebularkSans.otf" \
    --licence "$root/src/Nebulark.Game/resources/fonts/OFL.txt"
