"""Subsets the game's fonts to the characters its string table uses.

Every language draws its text from a chain of faces, first face first. Each character of each string goes
into the first face of its language's chain that has it; a character that no face of the chain has fails the
build, naming the character, the language and the key. Every face also keeps printable ASCII.

Run through build-fonts.sh, which pins the interpreter and the timestamp.
"""

from __future__ import annotations

import argparse
import os
import sys
import unicodedata

from fontTools import subset
from fontTools.ttLib import TTFont

NOTO_CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-{weight}.ttc"
THAI = {"Regular": "/usr/share/fonts/truetype/tlwg/Garuda.ttf",
        "Bold": "/usr/share/fonts/truetype/tlwg/Garuda-Bold.ttf"}
NOTO_SANS = "/usr/share/fonts/truetype/noto/NotoSans-{weight}.ttf"
# The display face of banners and big numbers: Lato Black (Debian's fonts-lato), one weight.
LATO_BLACK = "/usr/share/fonts/truetype/lato/Lato-Black.ttf"
WEIGHTS = ("Regular", "Bold")

# Face key -> (output stem, source path pattern, index in the collection or None, expected family name).
FACES = {
    # The Latin of Noto Sans CJK: one design for the Latin of every language, and it has the arrows and
    # symbols that the strings use (Noto Sans lacks some, such as U+2192).
    "latin": ("Latin", NOTO_CJK, 1, "Noto Sans CJK KR"),
    "kr": ("CJK-KR", NOTO_CJK, 1, "Noto Sans CJK KR"),
    "sc": ("CJK-SC", NOTO_CJK, 2, "Noto Sans CJK SC"),
    "tc": ("CJK-TC", NOTO_CJK, 3, "Noto Sans CJK TC"),
    "thai": ("Thai", None, None, "Garuda"),
    # Noto Sans: the Latin, Greek and Cyrillic letters of player names that the Latin of Noto Sans CJK lacks.
    "names": ("Names", NOTO_SANS, None, "Noto Sans"),
    # Lato Black: the Latin of banners; the bold faces above draw the other scripts after it.
    "display": ("Display", LATO_BLACK, None, "Lato"),
}

# Faces made in one weight only: names are drawn in the regular weight.
REGULAR_ONLY = {"names"}

# Faces made in the bold weight only (one file, named after the face alone): the display face. It sits in no
# language's chain: it keeps every character of the string table that it has and that the Latin face may take,
# so any text can be shown in it and the chain's later faces draw the rest.
BOLD_ONLY = {"display"}

# Characters a player may type into a name, beyond the string table, and the faces that draw them, first face
# first. Everything here is drawn; the text field refuses what is in none of the faces (the game asks the fonts).
# Han is left out on purpose: the 3755 most common simplified characters alone weigh 1.4 MB per face.
def _ranges(*spans: tuple[int, int]) -> list[int]:
    return [cp for lo, hi in spans for cp in range(lo, hi + 1)]


NAME_CHARACTERS = _ranges(
    (0x0020, 0x007E), (0x00A0, 0x024F),  # Latin-1, Latin Extended-A and -B
    (0x0250, 0x02FF), (0x0300, 0x036F),  # IPA, spacing modifiers, combining diacritics
    (0x0370, 0x03FF), (0x1F00, 0x1FFF),  # Greek and Greek Extended
    (0x0400, 0x052F), (0x1C80, 0x1C8F), (0x2DE0, 0x2DFF), (0xA640, 0xA69F),  # Cyrillic and its extensions
    (0x1E00, 0x1EFF), (0x2C60, 0x2C7F), (0xA720, 0xA7FF),  # Latin Extended Additional, -C, -D
    (0x2000, 0x206F), (0x20A0, 0x20C0),  # punctuation, currency signs
    (0x0E01, 0x0E5B),  # Thai
    (0x3131, 0x318E),  # Hangul compatibility jamo
) + [cp for cp in range(0xAC00, 0xD7A4) if len(chr(cp).encode("euc_kr", "ignore")) == 2]  # KS X 1001 Hangul
NAME_CHAIN = ("latin", "names", "kr", "thai")

# Faces whose text is shaped.
SHAPED = {"thai", "names"}

# String table columns and the face chain each one is drawn with.
CHAINS = {
    "EN": ("latin",),
    "PT": ("latin",),
    "ES": ("latin",),
    "KO": ("latin", "kr"),
    "CN": ("latin", "sc"),
    "TW": ("latin", "tc"),
    "TH": ("thai", "latin"),
}

def latin_only(cp: int) -> bool:
    """The Latin face keeps Latin, Greek, Cyrillic, punctuation and symbols, never Hangul, kana or Han, which
    the regional faces draw in their own forms."""
    return cp < 0x1100 or 0x1E00 <= cp < 0x2E80


# Which code points a face may take, beyond having a glyph for them.
ALLOWED = {"latin": latin_only, "display": latin_only}

ASCII = "".join(chr(c) for c in range(0x20, 0x7F))

# Used only until the string table exists: enough of each script to see the faces work.
SAMPLE = {
    "EN": "Play Stage {0} Shop Settings Best Score Continue? Coins x2",
    "KO": "게임 시작 스테이지 상점 설정 최고 점수 이어하기 코인 보상 받기 확인 취소 부스터 업그레이드",
    "PT": "Jogar Fase Loja Configurações Pontuação máxima Continuar? Moedas ação você não é à",
    "ES": "Jugar Fase Tienda Configuración Puntuación máxima ¿Continuar? ¡Monedas! año está",
    "TW": "開始遊戲 關卡 商店 設定 最高分數 繼續 金幣 獎勵 領取 確認 取消 加速器 升級 音樂",
    "CN": "开始游戏 关卡 商店 设置 最高分数 继续 金币 奖励 领取 确认 取消 加速器 升级 音乐",
    "TH": "เล่น ด่าน ร้านค้า ตั้งค่า คะแนนสูงสุด เล่นต่อ เหรียญ รางวัล รับ ตกลง ยกเลิก อัปเกรด เพลง",
}


def read_table(data: bytes) -> list[list[str]]:
    """Rows of cells, read the way the game's table reader reads them."""
    rows: list[list[str]] = []
    offset = 0
    n = len(data)

    def read_line(skip: bool) -> str | None:
        nonlocal offset
        if skip:
            while offset < n and data[offset] < 0x20:
                offset += 1
        if offset >= n:
            offset = n
            return None
        end = offset
        while end < n and data[end] not in (0x0D, 0x0A):
            end += 1
        text = data[offset:end].decode("utf-8")
        offset = end + 1
        return text

    while offset < n:
        cells: list[str] = []
        line = read_line(True)
        if line is None:
            break
        row = line.replace("\\n", "\n")
        start = 0
        pos = 0
        quoted = False
        done = False
        while not done:
            i = pos
            while i < len(row):
                ch = row[i]
                if ch == "," and not quoted:
                    cells.append(row[start:i].strip())
                    start = i + 1
                elif ch == '"' and not quoted:
                    quoted = True
                    start = i + 1
                elif ch == '"' and quoted:
                    if i == len(row) - 1:
                        cells.append(row[start:i].replace('""', '"').strip())
                        start = len(row)
                        done = True
                        break
                    if row[i + 1] == '"':
                        i += 1
                    else:
                        cells.append(row[start:i].replace('""', '"').strip())
                        quoted = False
                        if row[i + 1] == ",":
                            i += 1
                        start = i + 1
                i += 1
            if done:
                break
            if start >= len(row):
                break
            if quoted:
                more = read_line(False)
                if more is None:
                    return rows  # the data ended inside a quoted cell: that row is dropped
                row = row + "\n" + more.replace("\\n", "\n")
                pos = start
                continue
            cells.append(row[start:].strip())
            break
        rows.append(cells)
    return rows


def strings_by_language(path: str) -> dict[str, list[tuple[str, str]]]:
    """(key, text) pairs per language column; an empty cell shows the English text, as the game does."""
    if not os.path.exists(path):
        print(f"fonts: {path} not found, subsetting to ASCII and a sample of each script")
        return {lang: [("sample", text)] for lang, text in SAMPLE.items()}
    with open(path, "rb") as f:
        rows = read_table(f.read())
    if not rows:
        sys.exit(f"fonts: {path} has no header row")
    header = {name: i for i, name in enumerate(rows[0]) if name}
    missing = [c for c in ("UniqueName", *CHAINS) if c not in header]
    if missing:
        sys.exit(f"fonts: {path} lacks the columns {', '.join(missing)}")
    result: dict[str, list[tuple[str, str]]] = {lang: [] for lang in CHAINS}

    def cell(row: list[str], column: str) -> str:
        i = header[column]
        return row[i] if i < len(row) else ""

    for row in rows[1:]:
        key = cell(row, "UniqueName")
        english = cell(row, "EN")
        for lang in CHAINS:
            text = cell(row, lang) or english
            result[lang].append((key, text.replace("\\c", ",")))
    return result


def load_face(key: str, weight: str) -> TTFont:
    stem, pattern, index, family = FACES[key]
    path = THAI[weight] if key == "thai" else pattern.format(weight=weight)
    if key in BOLD_ONLY:
        path = pattern
    if key in REGULAR_ONLY:
        path = pattern.format(weight="Regular")
    font = TTFont(path, fontNumber=index if index is not None else -1, recalcTimestamp=False)
    name = font["name"].getDebugName(1) or ""
    if not name.startswith(family):
        sys.exit(f"fonts: {path} face {index} is '{name}', expected '{family}'")
    return font


def describe(ch: str) -> str:
    return f"U+{ord(ch):04X} '{ch}' ({unicodedata.name(ch, 'unnamed')})"


def write_thai_anchors(path: str, out: str | None) -> None:
    """Writes the mark-to-base anchors of the shipped Thai face, by glyph id, read from its GPOS table: the tests
    compare the marks of shaped Thai text with them."""
    if not out:
        return
    import json
    font = TTFont(path)
    order = font.getGlyphOrder()
    gid = {name: i for i, name in enumerate(order)}
    marks: dict[int, dict] = {}
    bases: dict[int, dict] = {}
    for lookup in font["GPOS"].table.LookupList.Lookup:
        subtables = lookup.SubTable
        if lookup.LookupType == 9:
            subtables = [st.ExtSubTable for st in subtables]
        for st in subtables:
            if getattr(st, "LookupType", lookup.LookupType) != 4:
                continue
            mark_glyphs = st.MarkCoverage.glyphs
            for i, rec in enumerate(st.MarkArray.MarkRecord):
                marks.setdefault(gid[mark_glyphs[i]], {})[str(rec.Class)] = [rec.MarkAnchor.XCoordinate, rec.MarkAnchor.YCoordinate]
            base_glyphs = st.BaseCoverage.glyphs
            for i, rec in enumerate(st.BaseArray.BaseRecord):
                for cls, anchor in enumerate(rec.BaseAnchor):
                    if anchor is not None:
                        bases.setdefault(gid[base_glyphs[i]], {})[str(cls)] = [anchor.XCoordinate, anchor.YCoordinate]
    cmap = {f"U+{cp:04X}": gid[name] for cp, name in sorted(font.getBestCmap().items()) if 0x0E00 <= cp <= 0x0E7F}
    data = {"unitsPerEm": font["head"].unitsPerEm, "cmap": cmap,
            "marks": {str(k): v for k, v in sorted(marks.items())},
            "bases": {str(k): v for k, v in sorted(bases.items())}}
    with open(out, "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, indent=1, sort_keys=True)
        f.write("\n")
    font.close()
    print(f"fonts: {os.path.relpath(out)}: {len(marks)} marks, {len(bases)} bases")


def main() -> int:
    parser = argparse.ArgumentParser()
    parser.add_argument("--strings", required=True)
    parser.add_argument("--out", required=True)
    parser.add_argument("--anchors", help="where to write the Thai face's mark anchors (a test fixture)")
    args = parser.parse_args()

    texts = strings_by_language(args.strings)
    wanted: dict[tuple[str, str], set[str]] = {}
    failures: list[str] = []
    for weight in WEIGHTS:
        fonts = {key: load_face(key, weight) for key in FACES}
        cmaps = {key: {cp for cp in font.getBestCmap() if ALLOWED.get(key, lambda _: True)(cp)}
                 for key, font in fonts.items()}
        chars = {key: set(ASCII) for key in FACES}
        for lang, chain in CHAINS.items():
            for key, text in texts[lang]:
                for ch in text:
                    if ch in "\n\r\t\u200b":  # never drawn (\u200b marks Thai word boundaries)
                        continue
                    face = next((f for f in chain if ord(ch) in cmaps[f]), None)
                    if face is None:
                        failures.append(f"{weight}: {describe(ch)} of language {lang}, key {key}, "
                                        f"is in none of {', '.join(FACES[f][0] for f in chain)}")
                    else:
                        chars[face].add(ch)
                    if ord(ch) in cmaps["display"]:
                        chars["display"].add(ch)
        for cp in NAME_CHARACTERS if weight == "Regular" else ():
            if unicodedata.category(chr(cp)) in ("Cn", "Cc", "Cf", "Zl", "Zp"):
                continue
            face = next((f for f in NAME_CHAIN if cp in cmaps[f]), None)
            if face is not None:
                chars[face].add(chr(cp))
        for key in FACES:
            missing_ascii = [c for c in ASCII if ord(c) not in cmaps[key]]
            if missing_ascii:
                failures.append(f"{weight}: {FACES[key][0]} lacks ASCII {''.join(missing_ascii)!r}")
            if (key not in REGULAR_ONLY or weight == "Regular") and (key not in BOLD_ONLY or weight == "Bold"):
                wanted[(key, weight)] = chars[key]
        for font in fonts.values():
            font.close()

    if failures:
        for line in dict.fromkeys(failures):
            print(f"fonts: missing {line}", file=sys.stderr)
        return 1

    os.makedirs(args.out, exist_ok=True)
    options = subset.Options()
    options.layout_features = ["kern"]
    options.hinting = False             # rasterised without hinting
    options.name_IDs = ["*"]            # keep copyright, licence and URL records
    options.notdef_outline = True
    options.recalc_timestamp = False
    options.glyph_names = False
    options.drop_tables += ["FFTM"]  # FontForge's own time stamps
    for (key, weight), chars in sorted(wanted.items()):
        stem = FACES[key][0]
        font = load_face(key, weight)
        ext = ".otf" if "CFF " in font else ".ttf"
        # The game shapes Thai and text with combining marks (HarfBuzz): the faces that draw them keep
        # composition and mark placement; the others need kerning only.
        options.layout_features = ["ccmp", "locl", "mark", "mkmk", "kern"] if key in SHAPED else ["kern"]
        sub = subset.Subsetter(options)
        sub.populate(unicodes=sorted(ord(c) for c in chars))
        sub.subset(font)
        out = os.path.join(args.out, f"{stem}{ext}" if key in BOLD_ONLY else f"{stem}-{weight}{ext}")
        font.save(out, reorderTables=True)
        font.close()
        print(f"fonts: {os.path.relpath(out)}: {len(chars)} characters, {os.path.getsize(out) // 1024} KB")
    write_thai_anchors(os.path.join(args.out, "Thai-Regular.ttf"), args.anchors)
    for package in ("fonts-noto-cjk", "fonts-noto-core", "fonts-thai-tlwg", "fonts-lato"):
        with open(f"/usr/share/doc/{package}/copyright", "rb") as src:
            text = src.read()
        with open(os.path.join(args.out, f"COPYRIGHT-{package}.txt"), "wb") as dst:
            dst.write(text)
    return 0


if __name__ == "__main__":
    sys.exit(main())
