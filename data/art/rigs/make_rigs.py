#!/usr/bin/env python3
"""Authoring script for the two base character rigs.

Writes the SVG parts under data/art/rigs/<rig>/ and data/art/rigs/face/, and the rig files
data/skeletons/adult.json and data/skeletons/child.json (bones, slots, skins, animations).
Run it from anywhere after changing a part or an animation; its output is committed.

Conventions: 100 SVG pixels are one world unit; y points up in the rig, down in the SVG.
Every part is drawn around its joint (the pivot), which sits on its bone's origin.
"""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", ".."))
SKELETONS = os.path.join(ROOT, "data", "skeletons")
PAD = 6
OUTLINE = "#3a2416"
STROKE = 4


# ---------------------------------------------------------------------------------------- svg helpers
def shade(hex_color, k):
    """Darken (k < 1) or lighten (k > 1) a colour."""
    h = hex_color.lstrip("#")
    r, g, b = int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16)
    if k >= 1:
        r, g, b = (int(c + (255 - c) * (k - 1)) for c in (r, g, b))
    else:
        r, g, b = (int(c * k) for c in (r, g, b))
    return "#%02x%02x%02x" % (max(0, min(255, r)), max(0, min(255, g)), max(0, min(255, b)))


class Svg:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.defs, self.body, self.n = [], [], 0

    def grad(self, color, vertical=True, light=1.18, dark=0.82):
        self.n += 1
        gid = "g%d" % self.n
        x2, y2 = ("0", "1") if vertical else ("1", "0")
        self.defs.append(
            f'<linearGradient id="{gid}" x1="0" y1="0" x2="{x2}" y2="{y2}">'
            f'<stop offset="0" stop-color="{shade(color, light)}"/><stop offset="1" stop-color="{shade(color, dark)}"/></linearGradient>')
        return f"url(#{gid})"

    def radial(self, color, opacity=0.75):
        self.n += 1
        gid = "g%d" % self.n
        self.defs.append(
            f'<radialGradient id="{gid}" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="{color}" stop-opacity="{opacity}"/>'
            f'<stop offset="1" stop-color="{color}" stop-opacity="0"/></radialGradient>')
        return f"url(#{gid})"

    def add(self, s):
        self.body.append(s)

    def text(self):
        return (f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {self.w} {self.h}" width="{self.w}" height="{self.h}">\n'
                f'  <defs>{"".join(self.defs)}</defs>\n  ' + "\n  ".join(self.body) + "\n</svg>\n")


def line_style(width=STROKE):
    return f'stroke="{OUTLINE}" stroke-width="{width}" stroke-linejoin="round" stroke-linecap="round"'


# ---------------------------------------------------------------------------------------- parts
class Part:
    """An SVG part with its joint: becomes one attachment."""

    def __init__(self, svg, pivot, rel):
        self.svg, self.pivot, self.rel = svg, pivot, rel

    def attachment(self, scale=1.0, x=0.0, y=0.0):
        a = {"image": self.rel, "width": round(self.svg.w / 100, 4), "height": round(self.svg.h / 100, 4),
             "pivotX": round(self.pivot[0] / self.svg.w, 4), "pivotY": round(1 - self.pivot[1] / self.svg.h, 4)}
        if scale != 1.0:
            a["scaleX"] = a["scaleY"] = scale
        if x or y:
            a["x"], a["y"] = x, y
        return a


written = []


def save(rel, svg):
    path = os.path.join(HERE, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(svg.text())
    written.append(rel)


def capsule(rel, width, length, color, top=10, bottom=10, cuff=None, stripe=None):
    """A limb segment hanging from its joint: a rounded bar, optional cuff band and stripe."""
    w = width + 2 * PAD
    h = length + top + bottom + 2 * PAD
    s = Svg(w, h)
    x0, y0, r = PAD, PAD, width / 2
    s.add(f'<rect x="{x0}" y="{y0}" width="{width}" height="{length + top + bottom}" rx="{r}" fill="{s.grad(color, vertical=False, light=1.15, dark=0.85)}" {line_style()}/>')
    if stripe:
        s.add(f'<rect x="{x0 + width * 0.38}" y="{y0 + 6}" width="{width * 0.24}" height="{length + top + bottom - 12}" rx="3" fill="{stripe}" opacity="0.9"/>')
    if cuff:
        cy = y0 + length + top + bottom - 16
        s.add(f'<rect x="{x0}" y="{cy}" width="{width}" height="12" rx="5" fill="{cuff}" {line_style(3)}/>')
    save(rel, s)
    return Part(s, (w / 2, PAD + top), rel)


def hand(rel, skin):
    w, h = 40, 42
    s = Svg(w, h)
    s.add(f'<ellipse cx="27" cy="22" rx="7" ry="9" fill="{shade(skin, 0.95)}" {line_style(3)}/>')
    s.add(f'<circle cx="19" cy="24" r="14" fill="{s.grad(skin)}" {line_style()}/>')
    s.add(f'<path d="M12 30 q 7 5 14 0" fill="none" stroke="{shade(skin, 0.6)}" stroke-width="2.5" stroke-linecap="round"/>')
    save(rel, s)
    return Part(s, (19, 12), rel)


def shoe(rel, color, sole="#fff4e0"):
    w, h = 70, 40
    s = Svg(w, h)
    s.add(f'<path d="M14 10 Q 14 4 22 4 L 44 4 Q 52 4 54 12 Q 66 16 64 28 L 64 30 Q 64 34 58 34 L 12 34 Q 6 34 6 28 Q 6 14 14 10 Z" fill="{s.grad(color)}" {line_style()}/>')
    s.add(f'<path d="M8 29 L 62 29" stroke="{sole}" stroke-width="4" stroke-linecap="round"/>')
    s.add(f'<circle cx="44" cy="14" r="3" fill="{shade(color, 1.5)}"/>')
    save(rel, s)
    return Part(s, (32, 10), rel)


def neck(rel, skin, width=30, height=26):
    w, h = width + 2 * PAD, height + 2 * PAD
    s = Svg(w, h)
    s.add(f'<rect x="{PAD}" y="{PAD}" width="{width}" height="{height}" rx="8" fill="{s.grad(shade(skin, 0.9))}" {line_style()}/>')
    save(rel, s)
    return Part(s, (w / 2, PAD + height - 6), rel)


def torso(rel, shoulders, waist, height, shirt, pants, style):
    """Shirt from shoulders to hips with the top of the trousers (or skirt) below; the joint is at the hips."""
    belt = 22
    w = max(shoulders, waist) + 2 * PAD + 8
    h = height + belt + 2 * PAD
    s = Svg(w, h)
    cx = w / 2
    top, bottom = PAD, PAD + height
    sl, sr, wl, wr = cx - shoulders / 2, cx + shoulders / 2, cx - waist / 2, cx + waist / 2
    # trousers top (or skirt) first, so the shirt hem overlaps it
    if style.get("skirt"):
        s.add(f'<path d="M{wl - 2} {bottom - 12} L {wr + 2} {bottom - 12} L {wr + 16} {bottom + belt} Q {cx} {bottom + belt + 8} {wl - 16} {bottom + belt} Z" fill="{s.grad(pants)}" {line_style()}/>')
    else:
        s.add(f'<rect x="{wl}" y="{bottom - 14}" width="{waist}" height="{belt + 12}" rx="10" fill="{s.grad(pants)}" {line_style()}/>')
    body = (f'M{sl + 14} {top} L {sr - 14} {top} Q {sr} {top} {sr} {top + 16} L {wr} {bottom - 8} Q {wr} {bottom + 2} {wr - 12} {bottom + 2} '
            f'L {wl + 12} {bottom + 2} Q {wl} {bottom + 2} {wl} {bottom - 8} L {sl} {top + 16} Q {sl} {top} {sl + 14} {top} Z')
    s.add(f'<path d="{body}" fill="{s.grad(shirt)}" {line_style()}/>')
    # soft side shading
    s.add(f'<path d="M{sr - 10} {top + 10} L {wr - 8} {bottom - 6}" stroke="{shade(shirt, 0.75)}" stroke-width="8" stroke-linecap="round" opacity="0.45"/>')
    collar = style.get("collar", "round")
    if collar == "round":
        s.add(f'<path d="M{cx - 16} {top + 1} Q {cx} {top + 18} {cx + 16} {top + 1}" fill="{shade(shirt, 0.7)}" {line_style(3)}/>')
    elif collar == "v":
        s.add(f'<path d="M{cx - 16} {top + 1} L {cx} {top + 26} L {cx + 16} {top + 1} Z" fill="{style.get("inner", "#fff6ea")}" {line_style(3)}/>')
    elif collar == "shirt":
        s.add(f'<path d="M{cx - 18} {top + 1} L {cx} {top + 22} L {cx + 18} {top + 1} Z" fill="#fffaf2" {line_style(3)}/>')
        s.add(f'<path d="M{cx - 5} {top + 12} L {cx + 5} {top + 12} L {cx + 8} {top + 58} L {cx} {top + 68} L {cx - 8} {top + 58} Z" fill="{style.get("tie", "#d9443a")}" {line_style(3)}/>')
    if style.get("zip"):
        s.add(f'<path d="M{cx} {top + 14} L {cx} {bottom}" stroke="{shade(shirt, 1.6)}" stroke-width="4"/>')
        s.add(f'<path d="M{sl + 4} {top + 30} L {wl + 4} {bottom - 10} M{sr - 4} {top + 30} L {wr - 4} {bottom - 10}" stroke="#fff6ea" stroke-width="5" opacity="0.9"/>')
    if style.get("buttons"):
        for i in range(3):
            s.add(f'<circle cx="{cx}" cy="{top + 34 + i * 22}" r="4" fill="{shade(shirt, 0.6)}"/>')
    if style.get("stars"):
        for (px, py) in ((cx - 22, top + 40), (cx + 20, top + 62), (cx - 6, top + 84)):
            s.add(f'<path d="M{px} {py - 7} L {px + 2} {py - 2} L {px + 7} {py - 2} L {px + 3} {py + 2} L {px + 5} {py + 7} L {px} {py + 4} L {px - 5} {py + 7} L {px - 3} {py + 2} L {px - 7} {py - 2} L {px - 2} {py - 2} Z" fill="#fff3b0"/>')
    if style.get("pocket"):
        s.add(f'<rect x="{cx + 8}" y="{top + 30}" width="18" height="16" rx="4" fill="{shade(shirt, 0.85)}" {line_style(2.5)}/>')
    if style.get("heart"):
        s.add(f'<path d="M{cx} {top + 62} C {cx - 18} {top + 48}, {cx - 10} {top + 34}, {cx} {top + 44} C {cx + 10} {top + 34}, {cx + 18} {top + 48}, {cx} {top + 62} Z" fill="#ff6f91" {line_style(2.5)}/>')
    save(rel, s)
    return Part(s, (cx, bottom), rel)


# Head canvas: hair and hats are drawn on the same canvas so they line up with the head.
HEAD_W, HEAD_H = 200, 180
HCX, HCY = 100, 100          # centre of the face
CHIN = 158
HEAD_PIVOT = (HCX, CHIN - 8)


def head(rel, skin, blush=True):
    s = Svg(HEAD_W, HEAD_H)
    fill = s.grad(skin, light=1.12, dark=0.9)
    for ex in (HCX - 64, HCX + 64):
        s.add(f'<circle cx="{ex}" cy="{HCY + 6}" r="15" fill="{fill}" {line_style()}/>')
        s.add(f'<circle cx="{ex}" cy="{HCY + 6}" r="7" fill="{shade(skin, 0.8)}"/>')
    s.add(f'<ellipse cx="{HCX}" cy="{HCY}" rx="66" ry="{CHIN - HCY}" fill="{fill}" {line_style()}/>')
    if blush:
        b = s.radial("#ff6f91", 0.55)
        s.add(f'<circle cx="{HCX - 40}" cy="{HCY + 26}" r="15" fill="{b}"/>')
        s.add(f'<circle cx="{HCX + 40}" cy="{HCY + 26}" r="15" fill="{b}"/>')
    s.add(f'<path d="M{HCX - 5} {HCY + 12} Q {HCX} {HCY + 18} {HCX + 5} {HCY + 12}" fill="none" stroke="{shade(skin, 0.6)}" stroke-width="3" stroke-linecap="round"/>')
    save(rel, s)
    return Part(s, HEAD_PIVOT, rel)


def hair(rel, color, style, front):
    s = Svg(HEAD_W, HEAD_H)
    fill = s.grad(color, light=1.25, dark=0.85)
    ls = line_style()
    if front:
        if style == "short":
            s.add(f'<path d="M34 98 C 30 44, 64 26, 100 26 C 138 26, 172 44, 166 98 C 156 78, 140 66, 122 64 C 112 76, 92 74, 84 62 C 66 66, 46 76, 34 98 Z" fill="{fill}" {ls}/>')
        elif style == "side":
            s.add(f'<path d="M34 100 C 28 42, 66 24, 104 26 C 142 28, 172 48, 166 100 C 160 80, 150 70, 138 64 C 110 70, 80 62, 60 50 C 52 66, 42 80, 34 100 Z" fill="{fill}" {ls}/>')
        elif style == "curly":
            bumps = "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="{fill}" {ls}/>' for (x, y, r) in
                            ((44, 84, 18), (50, 58, 20), (72, 38, 22), (100, 30, 22), (128, 38, 22), (150, 58, 20), (156, 84, 18)))
            s.add(bumps)
        elif style == "fringe":
            s.add(f'<path d="M34 104 C 26 40, 70 22, 100 22 C 134 22, 176 40, 166 104 C 160 90, 156 80, 154 72 L 140 78 L 132 66 L 116 76 L 104 64 L 90 76 L 78 66 L 66 78 L 52 70 C 46 80, 40 92, 34 104 Z" fill="{fill}" {ls}/>')
        elif style == "grandpa":
            s.add(f'<path d="M36 104 C 28 80, 34 64, 48 58 C 46 74, 46 88, 50 100 Z" fill="{fill}" {ls}/>')
            s.add(f'<path d="M164 104 C 172 80, 166 64, 152 58 C 154 74, 154 88, 150 100 Z" fill="{fill}" {ls}/>')
    else:
        if style == "ponytail":
            s.add(f'<path d="M150 58 C 196 54, 198 118, 178 150 C 172 124, 170 100, 150 88 Z" fill="{fill}" {ls}/>')
            s.add(f'<circle cx="156" cy="64" r="10" fill="#ff6f91" {line_style(3)}/>')
        elif style == "pigtails":
            for sx in (-1, 1):
                x = HCX + sx * 74
                s.add(f'<ellipse cx="{x}" cy="{HCY + 18}" rx="24" ry="34" fill="{fill}" {ls}/>')
                s.add(f'<circle cx="{HCX + sx * 60}" cy="{HCY - 10}" r="9" fill="#ffd23f" {line_style(3)}/>')
        elif style == "long":
            s.add(f'<path d="M30 96 C 20 40, 70 16, 100 18 C 132 16, 182 40, 170 96 L 178 162 C 150 170, 50 170, 22 162 Z" fill="{fill}" {ls}/>')
        elif style == "bob":
            s.add(f'<path d="M28 100 C 20 40, 70 18, 100 18 C 132 18, 182 40, 172 100 C 176 124, 168 142, 156 146 L 44 146 C 32 142, 24 124, 28 100 Z" fill="{fill}" {ls}/>')
    save(rel, s)
    return Part(s, HEAD_PIVOT, rel)


def accessory(rel, kind):
    s = Svg(HEAD_W, HEAD_H)
    if kind == "glasses":
        for ex in (HCX - 26, HCX + 26):
            s.add(f'<circle cx="{ex}" cy="{HCY - 8}" r="19" fill="{s.radial("#d9f4ff", 0.5)}" {line_style(4)}/>')
        s.add(f'<path d="M{HCX - 8} {HCY - 10} Q {HCX} {HCY - 16} {HCX + 8} {HCY - 10}" fill="none" {line_style(4)}/>')
    elif kind == "cap":
        s.add(f'<path d="M38 70 C 40 30, 70 16, 100 16 C 132 16, 160 30, 162 70 Z" fill="{s.grad("#ff6b5b")}" {line_style()}/>')
        s.add(f'<path d="M100 66 C 130 62, 168 62, 188 74 C 170 84, 132 80, 100 76 Z" fill="{s.grad("#d9443a")}" {line_style()}/>')
        s.add(f'<circle cx="100" cy="18" r="6" fill="#fff4e0" {line_style(3)}/>')
    elif kind == "party":
        s.add(f'<path d="M70 44 L 104 -2 L 130 46 Z" fill="{s.grad("#9b6bff")}" {line_style()} transform="rotate(12 100 40)"/>')
        s.add(f'<circle cx="112" cy="2" r="9" fill="#ffd23f" {line_style(3)}/>')
    elif kind == "bow":
        s.add(f'<path d="M100 40 L 72 24 Q 64 40 72 56 Z M100 40 L 128 24 Q 136 40 128 56 Z" fill="{s.grad("#ff6f91")}" {line_style()} transform="translate(30 -10)"/>')
        s.add(f'<circle cx="130" cy="30" r="7" fill="#ff9fb2" {line_style(3)}/>')
    elif kind == "moustache":
        s.add(f'<path d="M{HCX} {HCY + 20} C {HCX - 10} {HCY + 12}, {HCX - 30} {HCY + 14}, {HCX - 34} {HCY + 28} C {HCX - 20} {HCY + 24}, {HCX - 10} {HCY + 28}, {HCX} {HCY + 24} '
              f'C {HCX + 10} {HCY + 28}, {HCX + 20} {HCY + 24}, {HCX + 34} {HCY + 28} C {HCX + 30} {HCY + 14}, {HCX + 10} {HCY + 12}, {HCX} {HCY + 20} Z" fill="#e8e2da" {line_style(3)}/>')
    save(rel, s)
    return Part(s, HEAD_PIVOT, rel)


# Face parts, shared by both rigs.
def eyes(rel, mood):
    w, h = 124, 70
    s = Svg(w, h)
    cy = 42
    for sx in (-1, 1):
        ex = 62 + sx * 26
        if mood in ("open", "sad", "wide", "angry"):
            rx, ry = (15, 18) if mood == "wide" else (13, 15)
            pr = 5 if mood == "wide" else 7.5
            py = cy + (4 if mood == "sad" else 2)
            clip = ""
            if mood == "angry":
                # A heavy lid slanting down towards the nose cuts the top of the eye.
                inner, outer = cy - 4, cy - 13
                y_left, y_right = (outer, inner) if sx < 0 else (inner, outer)
                s.n += 1
                cid = "c%d" % s.n
                s.defs.append(f'<clipPath id="{cid}"><path d="M{ex - 20} {y_left} L {ex + 20} {y_right} L {ex + 20} {cy + 30} L {ex - 20} {cy + 30} Z"/></clipPath>')
                clip = f' clip-path="url(#{cid})"'
            s.add(f'<g{clip}><ellipse cx="{ex}" cy="{cy}" rx="{rx}" ry="{ry}" fill="#fff" {line_style()}/>'
                  f'<circle cx="{ex + 2}" cy="{py}" r="{pr}" fill="#2b1b10"/><circle cx="{ex + 4.5}" cy="{py - 3.5}" r="2.8" fill="#fff"/></g>')
            if mood == "angry":
                s.add(f'<path d="M{ex - 15} {y_left + (1 if sx < 0 else 0)} L {ex + 15} {y_right}" fill="none" {line_style(4.5)}/>')
        elif mood == "closed":
            s.add(f'<path d="M{ex - 13} {cy} Q {ex} {cy + 9} {ex + 13} {cy}" fill="none" {line_style(4.5)}/>')
        elif mood == "happy":
            s.add(f'<path d="M{ex - 13} {cy + 4} Q {ex} {cy - 12} {ex + 13} {cy + 4}" fill="none" {line_style(5)}/>')
        # brows
        if mood == "sad":
            s.add(f'<path d="M{ex - 14 * sx} {14} Q {ex} {10} {ex + 14 * sx} {6}" fill="none" {line_style(5)}/>')
        elif mood == "angry":
            s.add(f'<path d="M{ex + 14 * sx} {10} L {ex - 12 * sx} {20}" fill="none" {line_style(6)}/>')
        elif mood == "wide":
            s.add(f'<path d="M{ex - 14} {10} Q {ex} {0} {ex + 14} {10}" fill="none" {line_style(5)}/>')
        elif mood == "happy":
            s.add(f'<path d="M{ex - 13} {16} Q {ex} {8} {ex + 13} {16}" fill="none" {line_style(5)}/>')
        else:
            s.add(f'<path d="M{ex - 13} {16} Q {ex} {10} {ex + 13} {15}" fill="none" {line_style(5)}/>')
    save(rel, s)
    return Part(s, (62, cy), rel)


def mouth(rel, mood):
    w, h = 64, 44
    s = Svg(w, h)
    cx, cy = 32, 20
    if mood == "smile":
        s.add(f'<path d="M{cx - 16} {cy - 2} Q {cx} {cy + 14} {cx + 16} {cy - 2}" fill="none" {line_style(4.5)}/>')
    elif mood == "grin":
        s.add(f'<path d="M{cx - 20} {cy - 6} Q {cx} {cy - 2} {cx + 20} {cy - 6} Q {cx + 16} {cy + 20} {cx} {cy + 20} Q {cx - 16} {cy + 20} {cx - 20} {cy - 6} Z" fill="#7a1f2b" {line_style()}/>')
        s.add(f'<path d="M{cx - 10} {cy + 14} Q {cx} {cy + 6} {cx + 10} {cy + 14} Q {cx} {cy + 20} {cx - 10} {cy + 14} Z" fill="#ff7b8f"/>')
        s.add(f'<path d="M{cx - 16} {cy - 4} L {cx + 16} {cy - 4} L {cx + 14} {cy + 1} L {cx - 14} {cy + 1} Z" fill="#fff"/>')
    elif mood == "sad":
        s.add(f'<path d="M{cx - 14} {cy + 8} Q {cx} {cy - 6} {cx + 14} {cy + 8}" fill="none" {line_style(4.5)}/>')
    elif mood == "angry":
        s.add(f'<rect x="{cx - 16}" y="{cy - 4}" width="32" height="14" rx="5" fill="#fff" {line_style()}/>')
        s.add(f'<path d="M{cx - 16} {cy + 3} L {cx + 16} {cy + 3} M{cx - 6} {cy - 4} L {cx - 6} {cy + 10} M{cx + 6} {cy - 4} L {cx + 6} {cy + 10}" {line_style(2.5)}/>')
    elif mood == "o":
        s.add(f'<ellipse cx="{cx}" cy="{cy + 4}" rx="10" ry="13" fill="#7a1f2b" {line_style()}/>')
        s.add(f'<ellipse cx="{cx}" cy="{cy + 11}" rx="6" ry="4" fill="#ff7b8f"/>')
    else:
        s.add(f'<path d="M{cx - 10} {cy + 2} L {cx + 10} {cy + 2}" fill="none" {line_style(4.5)}/>')
    save(rel, s)
    return Part(s, (cx, cy), rel)


# Props a hand can hold (slot "prop" on the right hand), shared by both rigs; the grip is the pivot.
def prop(rel, kind):
    if kind == "cup":
        s = Svg(60, 64)
        s.add(f'<path d="M40 22 q 16 0 14 14 q -2 12 -14 10" fill="none" {line_style(5)}/>')
        s.add(f'<path d="M8 12 L 44 12 L 40 56 Q 39 60 34 60 L 18 60 Q 13 60 12 56 Z" fill="{s.grad("#ff6b5b")}" {line_style()}/>')
        s.add(f'<path d="M10 22 L 42 22" stroke="#fff6ea" stroke-width="5" opacity="0.8"/>')
        s.add(f'<path d="M20 6 q 4 -4 0 -8 M30 6 q 4 -4 0 -8" fill="none" stroke="#c8b8a8" stroke-width="3" stroke-linecap="round"/>')
        pivot = (26, 34)
    elif kind == "phone":
        s = Svg(44, 76)
        s.add(f'<rect x="6" y="6" width="32" height="64" rx="7" fill="{s.grad("#3a3a4a", light=1.6)}" {line_style()}/>')
        s.add(f'<rect x="11" y="14" width="22" height="42" rx="3" fill="{s.grad("#6cc6ff")}"/>')
        s.add(f'<circle cx="22" cy="62" r="3" fill="#c8c8d8"/>')
        pivot = (22, 52)
    else:  # flower
        s = Svg(64, 110)
        s.add(f'<path d="M32 104 C 30 80, 36 60, 32 40" fill="none" stroke="#2f8f4e" stroke-width="6" stroke-linecap="round"/>')
        s.add(f'<path d="M32 74 q 16 -14 24 -4 q -10 12 -24 4 Z" fill="{s.grad("#4fc26f")}" {line_style(3)}/>')
        for i in range(6):
            import math
            a = i * math.pi / 3
            s.add(f'<circle cx="{32 + 13 * math.cos(a):.1f}" cy="{30 + 13 * math.sin(a):.1f}" r="10" fill="{s.grad("#ff8fb8")}" {line_style(3)}/>')
        s.add(f'<circle cx="32" cy="30" r="9" fill="{s.grad("#ffd23f")}" {line_style(3)}/>')
        pivot = (32, 92)
    save(rel, s)
    return Part(s, pivot, rel)


PROPS = ["cup", "phone", "flower"]
PARTS_PROPS = {}


# ---------------------------------------------------------------------------------------- rigs
SKIN_TONES = {"light": "#ffd3b0", "tan": "#e5a878", "brown": "#a8683f", "deep": "#7b4a2c"}

RIGS = {
    "adult": dict(
        thigh=0.62, shin=0.60, foot=0.14, hip_w=0.17, torso=1.02, shoulders=96, waist=84, torso_px=104,
        upper=0.46, lower=0.42, shoulder=(0.40, 0.90), limb_w=30, leg_w=36, head_scale=1.0, face_scale=1.0, neck=0.12,
        skins={
            "casual": dict(tone="light", shirt="#3fb6a8", pants="#3f5fb0", shoes="#8a4b2a", hair="#8a4b2a", hair_front="short",
                           hair_back=None, acc=None, sleeve="short", style={"collar": "round", "pocket": True}),
            "smart": dict(tone="brown", shirt="#7b5cff", pants="#4a4458", shoes="#2e2a36", hair="#2b1b10", hair_front="side",
                          hair_back=None, acc="glasses", sleeve="long", style={"collar": "shirt", "tie": "#ffc94d", "buttons": False}),
            "sporty": dict(tone="tan", shirt="#ff6b5b", pants="#2f6fd9", shoes="#fff4e0", hair="#e8702a", hair_front="fringe",
                           hair_back="ponytail", acc=None, sleeve="long", style={"collar": "v", "inner": "#fff6ea", "zip": True}),
            "grandpa": dict(tone="light", shirt="#ffc94d", pants="#8a6a4a", shoes="#6a3a22", hair="#d8d2cc", hair_front="grandpa",
                            hair_back=None, acc="moustache", sleeve="long", style={"collar": "v", "inner": "#fff6ea", "buttons": True}),
        }),
    "child": dict(
        thigh=0.36, shin=0.34, foot=0.12, hip_w=0.13, torso=0.66, shoulders=74, waist=70, torso_px=66,
        upper=0.30, lower=0.28, shoulder=(0.31, 0.58), limb_w=25, leg_w=29, head_scale=0.88, face_scale=0.9, neck=0.08,
        skins={
            "school": dict(tone="tan", shirt="#ffc94d", pants="#3f5fb0", shoes="#d9443a", hair="#5a3418", hair_front="short",
                           hair_back=None, acc=None, sleeve="short", shorts=True, style={"collar": "round", "heart": True}),
            "pyjama": dict(tone="light", shirt="#6cc6ff", pants="#6cc6ff", shoes="#ff9fb2", hair="#e8a020", hair_front="curly",
                           hair_back=None, acc=None, sleeve="long", style={"collar": "round", "stars": True, "buttons": False}),
            "party": dict(tone="brown", shirt="#ff8fb8", pants="#9b6bff", shoes="#9b6bff", hair="#2b1b10", hair_front="fringe",
                          hair_back="pigtails", acc="party", sleeve="short", shorts=True, style={"collar": "round", "skirt": True}),
            "bow": dict(tone="deep", shirt="#3fb6a8", pants="#ff8fb8", shoes="#ffd23f", hair="#3a2416", hair_front="short",
                        hair_back="bob", acc="bow", sleeve="short", shorts=True, style={"collar": "round", "skirt": True, "pocket": True}),
        }),
}

MOODS_EYES = ["open", "closed", "happy", "sad", "angry", "wide"]
MOODS_MOUTH = ["smile", "grin", "sad", "angry", "o", "neutral"]


def build_rig(name, r):
    leg = r["thigh"] + r["shin"] + r["foot"]
    bones = [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": round(leg, 3), "length": 0.1},
        {"name": "torso", "parent": "hip", "length": r["torso"], "rotation": 0},
        {"name": "neck", "parent": "torso", "y": r["torso"], "length": r["neck"]},
        {"name": "head", "parent": "neck", "y": r["neck"], "length": 1.0},
        {"name": "eyes", "parent": "head", "y": round(0.52 * r["head_scale"], 3)},
        {"name": "mouth", "parent": "head", "y": round(0.20 * r["head_scale"], 3)},
    ]
    sx, sy = r["shoulder"]
    for side, sign in (("L", -1), ("R", 1)):
        bones += [
            {"name": "armUpper" + side, "parent": "torso", "x": sign * sx, "y": sy, "length": r["upper"]},
            {"name": "armLower" + side, "parent": "armUpper" + side, "y": -r["upper"], "length": r["lower"]},
            {"name": "hand" + side, "parent": "armLower" + side, "y": -r["lower"], "length": 0.1},
        ]
    for side, sign in (("L", -1), ("R", 1)):
        bones += [
            {"name": "thigh" + side, "parent": "hip", "x": sign * r["hip_w"], "length": r["thigh"]},
            {"name": "shin" + side, "parent": "thigh" + side, "y": -r["thigh"], "length": r["shin"]},
            {"name": "foot" + side, "parent": "shin" + side, "y": -r["shin"], "length": r["foot"]},
        ]
    bones.append({"name": "prop", "parent": "handR", "y": -0.12})

    slot_names = ["hairBack", "thighL", "shinL", "footL", "thighR", "shinR", "footR", "neck", "torso",
                  "armUpperL", "armLowerL", "handL", "armUpperR", "armLowerR", "prop", "handR",
                  "head", "eyes", "mouth", "hairFront", "accessory"]
    slot_bone = {"hairBack": "head", "hairFront": "head", "accessory": "head", "prop": "prop", "eyes": "eyes", "mouth": "mouth"}
    slots = []
    for s in slot_names:
        slots.append({"name": s, "bone": slot_bone.get(s, s.replace("L", "L").replace("R", "R")), "attachment": s})
    for s in slots:
        if s["name"] == "eyes":
            s["attachment"] = "eyes-open"
        if s["name"] == "mouth":
            s["attachment"] = "mouth-smile"
        if s["name"] == "prop":
            s.pop("attachment")

    default = {"eyes": {}, "mouth": {}}
    for m in MOODS_EYES:
        default["eyes"]["eyes-" + m] = PARTS_FACE["eyes-" + m].attachment(r["face_scale"])
    for m in MOODS_MOUTH:
        default["mouth"]["mouth-" + m] = PARTS_FACE["mouth-" + m].attachment(r["face_scale"])

    default["prop"] = {p: PARTS_PROPS[p].attachment(0.9 if name == "child" else 1.0) for p in PROPS}
    skins = {"default": default}
    for skin_name, k in r["skins"].items():
        tone = SKIN_TONES[k["tone"]]
        base = f"{name}/{skin_name}"
        sleeve_color = k["shirt"]
        lower_color = sleeve_color if k["sleeve"] == "long" else tone
        shin_color = tone if k.get("shorts") else k["pants"]
        sk = {}
        p = {}
        p["thigh"] = capsule(f"{base}/thigh.svg", r["leg_w"], int(r["thigh"] * 100), k["pants"], top=12, bottom=8)
        p["shin"] = capsule(f"{base}/shin.svg", r["leg_w"] - 4, int(r["shin"] * 100), shin_color, top=8, bottom=6,
                            cuff="#fff4e0" if k.get("shorts") else None)
        p["foot"] = shoe(f"{base}/foot.svg", k["shoes"])
        p["neck"] = neck(f"{base}/neck.svg", tone, width=int(r["limb_w"] * 0.95), height=int(r["neck"] * 100) + 16)
        p["torso"] = torso(f"{base}/torso.svg", r["shoulders"], r["waist"], r["torso_px"] + 10, k["shirt"], k["pants"], k["style"])
        p["armUpper"] = capsule(f"{base}/arm-upper.svg", r["limb_w"], int(r["upper"] * 100), sleeve_color, top=14, bottom=8,
                                stripe="#fff6ea" if k["style"].get("zip") else None)
        p["armLower"] = capsule(f"{base}/arm-lower.svg", r["limb_w"] - 4, int(r["lower"] * 100), lower_color, top=8, bottom=4,
                                cuff=shade(sleeve_color, 0.8) if k["sleeve"] == "long" else None)
        p["hand"] = hand(f"{base}/hand.svg", tone)
        p["head"] = head(f"{base}/head.svg", tone)
        p["hairFront"] = hair(f"{base}/hair-front.svg", k["hair"], k["hair_front"], True)
        if k["hair_back"]:
            p["hairBack"] = hair(f"{base}/hair-back.svg", k["hair"], k["hair_back"], False)
        if k["acc"]:
            p["accessory"] = accessory(f"{base}/accessory.svg", k["acc"])
        head_scale = r["head_scale"]
        for slot in slot_names:
            key = slot[:-1] if slot[-1] in "LR" and slot not in ("prop",) else slot
            if key not in p:
                continue
            part = p[key]
            scale = head_scale if slot in ("head", "hairFront", "hairBack", "accessory") else 1.0
            att = part.attachment(scale)
            if slot.startswith("foot"):
                if slot.endswith("L"):
                    att["scaleX"] = -1
            if slot.startswith("hand") and slot.endswith("L"):
                att["scaleX"] = -1
            sk[slot] = {slot: att}
        skins[skin_name] = sk
        if len(skins) == 2:
            # The first skin's body is also the default look, so a rig without a chosen skin is complete.
            for slot, atts in sk.items():
                default.setdefault(slot, {}).update(atts)

    return {"name": name, "bones": bones, "slots": slots, "skins": skins, "events": {"step": {}}, "animations": animations(r)}


# ---------------------------------------------------------------------------------------- animations
def k(t, **v):
    d = {"time": round(t, 3)}
    d.update(v)
    return d


EASE = [0.42, 0, 0.58, 1]


def rot(*keys):
    return [k(t, angle=a, curve=EASE) for (t, a) in keys]


def move(*keys):
    return [k(t, x=x, y=y, curve=EASE) for (t, x, y) in keys]


def scl(*keys):
    return [k(t, x=x, y=y, curve=EASE) for (t, x, y) in keys]


def face(eyes_keys, mouth_keys):
    return {"eyes": {"attachment": [k(t, name="eyes-" + n) for (t, n) in eyes_keys]},
            "mouth": {"attachment": [k(t, name="mouth-" + n) for (t, n) in mouth_keys]}}


def animations(r):
    s = r["thigh"]  # scale of bobbing
    A = {}
    A["idle"] = {
        "bones": {
            "torso": {"scale": scl((0, 1, 1), (1, 1.02, 1.03), (2, 1, 1))},
            "head": {"rotate": rot((0, 0), (1, 3), (2, 0))},
            "armUpperL": {"rotate": rot((0, -4), (1, -7), (2, -4))},
            "armUpperR": {"rotate": rot((0, 4), (1, 7), (2, 4))},
            "armLowerL": {"rotate": rot((0, 4), (1, 8), (2, 4))},
            "armLowerR": {"rotate": rot((0, -4), (1, -8), (2, -4))},
        },
        "slots": face([(0, "open"), (1.7, "closed"), (1.82, "open")], [(0, "smile")]),
    }
    A["happy"] = {
        "bones": {
            "hip": {"translate": move((0, 0, 0), (0.25, 0, 0.12 * s), (0.5, 0, 0), (0.75, 0, 0.12 * s), (1, 0, 0))},
            "armUpperL": {"rotate": rot((0, -150), (0.25, -165), (0.5, -150), (0.75, -165), (1, -150))},
            "armUpperR": {"rotate": rot((0, 150), (0.25, 165), (0.5, 150), (0.75, 165), (1, 150))},
            "armLowerL": {"rotate": rot((0, -20), (0.25, 10), (0.5, -20), (0.75, 10), (1, -20))},
            "armLowerR": {"rotate": rot((0, 20), (0.25, -10), (0.5, 20), (0.75, -10), (1, 20))},
            "head": {"rotate": rot((0, -5), (0.5, 5), (1, -5))},
            "thighL": {"rotate": rot((0, 0), (0.25, -6), (0.5, 0), (0.75, -6), (1, 0))},
            "thighR": {"rotate": rot((0, 0), (0.25, 6), (0.5, 0), (0.75, 6), (1, 0))},
        },
        "slots": face([(0, "happy")], [(0, "grin")]),
    }
    A["sad"] = {
        "bones": {
            "hip": {"translate": move((0, 0, -0.02), (1.2, 0, -0.04), (2.4, 0, -0.02))},
            "torso": {"rotate": rot((0, 2), (1.2, 3), (2.4, 2)), "scale": scl((0, 1, 0.97), (1.2, 1, 0.95), (2.4, 1, 0.97))},
            "neck": {"translate": move((0, 0, -0.03), (2.4, 0, -0.03))},
            "head": {"rotate": rot((0, -8), (1.2, -12), (2.4, -8))},
            "armUpperL": {"rotate": rot((0, 2), (2.4, 2))},
            "armUpperR": {"rotate": rot((0, -2), (2.4, -2))},
            "armLowerL": {"rotate": rot((0, 8), (2.4, 8))},
            "armLowerR": {"rotate": rot((0, -8), (2.4, -8))},
        },
        "slots": dict(face([(0, "sad"), (1.6, "closed"), (1.8, "sad")], [(0, "sad")]),
                      head={"color": [k(0, color="e8eeffff", curve=EASE), k(1.2, color="d8e2ffff", curve=EASE), k(2.4, color="e8eeffff")]}),
    }
    A["angry"] = {
        "bones": {
            "torso": {"rotate": rot((0, -2), (0.1, 2), (0.2, -2), (0.3, 2), (0.4, -2), (0.8, -2))},
            "head": {"rotate": rot((0, 3), (0.1, -3), (0.2, 3), (0.3, -3), (0.4, 3), (0.8, 3))},
            "armUpperL": {"rotate": rot((0, -35), (0.4, -40), (0.8, -35))},
            "armLowerL": {"rotate": rot((0, 75), (0.4, 80), (0.8, 75))},
            "armUpperR": {"rotate": rot((0, 35), (0.4, 40), (0.8, 35))},
            "armLowerR": {"rotate": rot((0, -75), (0.4, -80), (0.8, -75))},
            "thighR": {"rotate": rot((0, 0), (0.5, 18), (0.65, 0), (0.8, 0))},
            "shinR": {"rotate": rot((0, 0), (0.5, -20), (0.65, 0), (0.8, 0))},
        },
        "slots": dict(face([(0, "angry")], [(0, "angry")]),
                      head={"color": [k(0, color="ffffffff", curve=EASE), k(0.4, color="ffb4a8ff", curve=EASE), k(0.8, color="ffffffff")]}),
        "events": [{"time": 0.65, "name": "step"}],
    }
    A["walk"] = {
        "bones": {
            "hip": {"translate": move((0, 0, 0), (0.25, 0, 0.05 * s), (0.5, 0, 0), (0.75, 0, 0.05 * s), (1, 0, 0))},
            "thighL": {"rotate": rot((0, 25), (0.5, -25), (1, 25))},
            "thighR": {"rotate": rot((0, -25), (0.5, 25), (1, -25))},
            "shinL": {"rotate": rot((0, 0), (0.25, -30), (0.5, 0), (0.75, 0), (1, 0))},
            "shinR": {"rotate": rot((0, 0), (0.25, 0), (0.5, 0), (0.75, -30), (1, 0))},
            "armUpperL": {"rotate": rot((0, -12), (0.5, 12), (1, -12))},
            "armUpperR": {"rotate": rot((0, -12), (0.5, 12), (1, -12))},
            "armLowerL": {"rotate": rot((0, 10), (0.5, 25), (1, 10))},
            "armLowerR": {"rotate": rot((0, 10), (0.5, 25), (1, 10))},
            "head": {"rotate": rot((0, 2), (0.5, -2), (1, 2))},
        },
        "slots": face([(0, "open")], [(0, "smile")]),
        "events": [{"time": 0.25, "name": "step"}, {"time": 0.75, "name": "step"}],
    }
    A["surprised"] = {
        "bones": {
            "hip": {"translate": [k(0, x=0, y=0, curve=[0.1, 0.9, 0.3, 1]), k(0.2, x=0, y=0.25 * s, curve=[0.6, 0, 0.9, 0.4]),
                                  k(0.45, x=0, y=0, curve="stepped"), k(1.4, x=0, y=0)]},
            "torso": {"scale": scl((0, 1, 1), (0.45, 1, 1), (0.55, 1.05, 0.92), (0.75, 1, 1), (1.4, 1, 1))},
            "armUpperL": {"rotate": rot((0, 0), (0.2, -120), (1.1, -110), (1.4, -110))},
            "armUpperR": {"rotate": rot((0, 0), (0.2, 120), (1.1, 110), (1.4, 110))},
            "armLowerL": {"rotate": rot((0, 0), (0.2, -30), (1.4, -30))},
            "armLowerR": {"rotate": rot((0, 0), (0.2, 30), (1.4, 30))},
            "head": {"scale": scl((0, 1, 1), (0.2, 1.06, 1.06), (0.5, 1, 1), (1.4, 1, 1))},
            "eyes": {"scale": scl((0, 1, 1), (0.2, 1.15, 1.15), (1.4, 1.1, 1.1))},
        },
        "slots": face([(0, "wide"), (1.2, "closed"), (1.3, "wide")], [(0, "o")]),
    }
    return A


# ---------------------------------------------------------------------------------------- main
PARTS_FACE = {}


def main():
    for m in MOODS_EYES:
        PARTS_FACE["eyes-" + m] = eyes(f"face/eyes-{m}.svg", m)
    for m in MOODS_MOUTH:
        PARTS_FACE["mouth-" + m] = mouth(f"face/mouth-{m}.svg", m)
    for p in PROPS:
        PARTS_PROPS[p] = prop(f"props/{p}.svg", p)
    os.makedirs(SKELETONS, exist_ok=True)
    for name, r in RIGS.items():
        rig = build_rig(name, r)
        with open(os.path.join(SKELETONS, name + ".json"), "w", encoding="utf-8") as f:
            json.dump(rig, f, indent=1)
            f.write("\n")
    print(f"wrote {len(written)} parts and {len(RIGS)} rigs")


if __name__ == "__main__":
    main()
