#!/usr/bin/env python3
"""Lists every character the game can show: printable ASCII, common CJK punctuation, and every
character outside ASCII found in a string literal of the C# sources or in a content JSON file.
Writes them, sorted, one line of text, to the file given (default: glyphs.txt beside this script).
The window test project reads the sources the same way and fails when the font lacks one."""
import os
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
EXTRA = "…·：，。（）！？、—“”‘’《》【】～°×□"


def literals(code):
    """Yields the text of the string literals of C# source (regular, verbatim, interpolated, raw)."""
    i, n = 0, len(code)
    while i < n:
        c = code[i]
        if code.startswith("//", i):
            j = code.find("\n", i)
            i = n if j < 0 else j
        elif code.startswith("/*", i):
            j = code.find("*/", i + 2)
            i = n if j < 0 else j + 2
        elif c == "'":
            j = i + 1
            while j < n and code[j] != "'":
                j += 2 if code[j] == "\\" else 1
            i = j + 1
        elif c == '"' or (c in "@$" and i + 1 < n and code[i + 1] in '"@$'):
            j = i
            verbatim = False
            while code[j] in "@$":
                verbatim |= code[j] == "@"
                j += 1
            if code.startswith('"""', j):
                q = j
                while q < n and code[q] == '"':
                    q += 1
                fence = code[j:q]
                end = code.find(fence, q)
                end = n if end < 0 else end
                yield code[q:end]
                i = end + len(fence)
                continue
            j += 1
            start = j
            while j < n:
                if verbatim and code.startswith('""', j):
                    j += 2
                elif not verbatim and code[j] == "\\":
                    j += 2
                elif code[j] == '"' or (not verbatim and code[j] == "\n"):
                    break
                else:
                    j += 1
            yield code[start:j]
            i = j + 1
        else:
            i += 1


def sources():
    # the code, and the item files that name what the inventory shows
    for top in ("src", "content"):
        for base, dirs, files in os.walk(os.path.join(ROOT, top)):
            dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
            for f in files:
                if f.endswith(".cs") or f.endswith(".json"):
                    yield os.path.join(base, f)


def collect():
    chars = set(chr(c) for c in range(0x20, 0x7F)) | set(EXTRA)
    for path in sources():
        with open(path, encoding="utf-8-sig") as fh:
            text = fh.read()
        pieces = [text] if path.endswith(".json") else literals(text)
        for piece in pieces:
            chars.update(ch for ch in piece if ord(ch) > 0x7E and ch.isprintable())
    return "".join(sorted(chars))


if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "glyphs.txt")
    text = collect()
    with open(out, "w", encoding="utf-8") as fh:
        fh.write(text + "\n")
    print(f"{len(text)} characters -> {out}")
