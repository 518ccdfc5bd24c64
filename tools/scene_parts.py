#!/usr/bin/env python3
"""Tidies scene and template files under assets/ (see tools/README.md).

  python3 tools/scene_parts.py parts [--dry-run] PART [PART ...]
      Replaces every object block that repeats a part template (templates/parts/Crate, ...) by an
      instance of it with only the lines that differ written as overrides. A block qualifies when it
      holds everything the part holds, in the part's order, and adds children only after them.
  python3 tools/scene_parts.py rects [--dry-run]
      Drops the rectangle lines (Anchor, Pivot, Position, Size, Stretch) of an Image, RawImage or
      Text on an object that also has a Button or Joystick: that object is placed by the button's.

Comments inside a replaced block go with it; comments before it stay.
"""
import os
import re
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets")
PROPERTIES = {"tag", "position", "rotation", "scale", "active", "template", "name", "lazy"}
RECT_FIELDS = {"Anchor", "Pivot", "Position", "Size", "Stretch"}
PLACERS = {"+Button", "+Joystick"}
WIDGETS = {"+Image", "+RawImage", "+Text"}


class Node:
    def __init__(self, key, value, indent, start):
        self.key, self.value, self.indent, self.start = key, value, indent, start
        self.end = start + 1  # one past the last line of the block
        self.children = []

    @property
    def is_block(self):
        return self.value is None

    def child(self, key):
        found = [c for c in self.children if c.key == key]
        return found[0] if len(found) == 1 else None


def strip_comment(text):
    # a '#' after a space starts a comment unless it opens a colour right after "key: "
    quoted = False
    for i, ch in enumerate(text):
        if ch == '"':
            quoted = not quoted
        elif ch == "#" and not quoted and (i == 0 or text[i - 1] == " "):
            if re.match(r"#[0-9a-fA-F]{6}([0-9a-fA-F]{2})?\b", text[i:]) and re.search(r":\s*$|,\s*$", text[:i]):
                continue
            return text[:i].rstrip()
    return text.rstrip()


def parse(lines):
    """A tree of the file: top-level nodes, each with its line span."""
    root = Node("", None, -2, -1)
    stack = [root]
    for n, raw in enumerate(lines):
        text = strip_comment(raw)
        if not text.strip():
            continue
        indent = len(text) - len(text.lstrip(" "))
        body = text.strip()
        while stack[-1].indent >= indent:
            stack.pop()
        if body.startswith("- ") or body == "-":
            key, value = "-", body[1:].strip() or None
        else:
            key, _, value = body.partition(":")
            key, value = key.strip(), value.strip() or None
        node = Node(key, value, indent, n)
        stack[-1].children.append(node)
        stack.append(node)
    def close(node, end):
        for i, c in enumerate(node.children):
            nxt = node.children[i + 1].start if i + 1 < len(node.children) else end
            close(c, nxt)
        node.end = end if node.children else node.start + 1
        if node.children:
            node.end = max(node.children[-1].end, node.start + 1)
    close(root, len(lines))
    return root


def is_object(node):
    return node.is_block and node.key not in PROPERTIES and not node.key.startswith("+") and node.key != "-"


def same(a, b):
    return a.key == b.key and a.value == b.value and len(a.children) == len(b.children) and all(
        same(x, y) for x, y in zip(a.children, b.children))


def render(node, indent, lines):
    """The block's own text, re-indented."""
    out = []
    for n in range(node.start, node.end):
        text = strip_comment(lines[n])
        if not text.strip():
            continue
        out.append(" " * indent + text[node.indent:] if text.startswith(" " * node.indent) else text)
    return out


def overrides(part, block, indent, lines):
    """Override lines that turn the part into the block, or None when the block cannot be written so."""
    keys = [c.key for c in part.children]
    if len(set(keys)) != len(keys) or len({c.key for c in block.children}) != len(block.children):
        return None
    out = []
    placed = [c for c in block.children if c.key not in PROPERTIES]
    part_placed = [c.key for c in part.children if c.key not in PROPERTIES]
    # an object's components and children come first and in the part's order; the block may only
    # add after them (a component's fields have no order)
    if not part.key.startswith("+") and [c.key for c in placed[:len(part_placed)]] != part_placed:
        return None
    for p in part.children:
        b = block.child(p.key)
        if b is None:
            return None
        if same(p, b):
            continue
        has_list = any(c.key == "-" for c in p.children + b.children)
        if not p.is_block or not b.is_block or has_list:
            if p.is_block != b.is_block and not has_list:
                return None
            out.extend(render(b, indent, lines))
            continue
        sub = overrides(p, b, indent + 2, lines)
        if sub is None:
            return None
        out.append(" " * indent + b.key + ":")
        out.extend(sub)
    for b in block.children:
        if part.child(b.key) is None:
            out.extend(render(b, indent, lines))
    # an object's own position and rotation read first
    props = [l for l in out if l.startswith(" " * indent) and l[indent:].split(":")[0] in PROPERTIES and not l[indent:].startswith(" ")]
    return props + [l for l in out if l not in props]


def scene_files():
    for dp, _, files in os.walk(ROOT):
        for f in sorted(files):
            if f.endswith(".scene"):
                yield os.path.join(dp, f)


def replace_parts(names, dry):
    parts = {}
    for name in names:
        path = os.path.join(ROOT, "templates", name + ".scene")
        with open(path) as f:
            tree = parse(f.read().split("\n"))
        if len(tree.children) != 1:
            sys.exit(f"{path}: a template holds one object")
        parts[name] = (os.path.abspath(path), tree.children[0])
    total = 0
    for path in scene_files():
        if any(os.path.abspath(path) == p for p, _ in parts.values()):
            continue
        with open(path) as f:
            lines = f.read().split("\n")
        edits = []

        def visit(node):
            for c in node.children:
                if not is_object(c) or c.child("template") is not None:
                    visit(c)
                    continue
                best = None
                for name, (_, part) in parts.items():
                    ov = overrides(part, c, c.indent + 2, lines)
                    if ov is None:
                        continue
                    size = c.end - c.start
                    if len(ov) + 2 < size and (best is None or len(ov) < len(best[1])):
                        best = (name, ov)
                if best is None:
                    visit(c)
                    continue
                pad = " " * (c.indent + 2)
                edits.append((c.start, c.end, [" " * c.indent + c.key + ":", pad + "template: " + best[0]] + best[1]))

        visit(parse(lines))
        if not edits:
            continue
        for start, end, new in sorted(edits, reverse=True):
            lines[start:end] = new
        total += len(edits)
        print(f"{os.path.relpath(path, ROOT)}: {len(edits)} block(s)")
        if not dry:
            with open(path, "w") as f:
                f.write("\n".join(lines))
    print(f"{total} block(s) replaced")


def drop_rects(dry):
    total = 0
    for path in scene_files():
        with open(path) as f:
            lines = f.read().split("\n")
        drop = []

        def visit(node):
            keys = {c.key for c in node.children}
            if is_object(node) and keys & PLACERS:
                for w in node.children:
                    if w.key in WIDGETS:
                        drop.extend(range(f.start, f.end) for f in w.children if f.key in RECT_FIELDS)
            for c in node.children:
                visit(c)

        visit(parse(lines))
        gone = {n for r in drop for n in r}
        if not gone:
            continue
        total += len(gone)
        print(f"{os.path.relpath(path, ROOT)}: {len(gone)} line(s)")
        if not dry:
            with open(path, "w") as f:
                f.write("\n".join(l for n, l in enumerate(lines) if n not in gone))
    print(f"{total} line(s) dropped")


def main(argv):
    dry = "--dry-run" in argv
    args = [a for a in argv if a != "--dry-run"]
    if args[:1] == ["parts"] and len(args) > 1:
        replace_parts(args[1:], dry)
    elif args[:1] == ["rects"]:
        drop_rects(dry)
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:])
