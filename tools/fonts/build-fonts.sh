#!/usr/bin/env bash
# Cuts the game's fonts out of Debian's font packages: one single face per script and weight, subset to
# ASCII plus every character of resources/ConstString_Data.csv, written to resources/Fonts/.
# Needs: python3-fonttools (for /usr/bin/python3), fonts-noto-cjk, fonts-noto-core, fonts-thai-tlwg, fonts-lato.
# Also writes the Thai face's mark anchors as a test fixture.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
# fontTools stamps head.modified from this when it recalculates timestamps; pin it for stable bytes.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-1700000000}"
export PYTHONHASHSEED=0
exec /usr/bin/python3 "$here/subset_fonts.py" \
    --strings "$root/resources/ConstString_Data.csv" \
    --out "$root/resources/Fonts" \
    --anchors "$root/tests/Starsling.Content.Tests/Fixtures/thai-anchors.json" "$@"
