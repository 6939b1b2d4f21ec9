#!/usr/bin/env python3
"""Draws a seek-level layout (data/levels/<level>/layout.json) into one PNG for review.

Left panel: the scene as it starts (containers closed, stored objects hidden, their place dashed).
Right panel: every container open and every object shown, with collider outlines and hint-order ids.
Needs rsvg-convert (Debian package librsvg2-bin).

    python3 scripts/preview-layout.py b1_g3 [out.png]
"""
import json, os, re, subprocess, sys

DATA = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'data')


def art_size(rel):
    with open(os.path.join(DATA, rel), encoding='utf-8') as f:
        m = re.search(r'viewBox="\s*[-\d.]+\s+[-\d.]+\s+([\d.]+)\s+([\d.]+)', f.read(2000))
    return float(m.group(1)), float(m.group(2))


def main():
    level = sys.argv[1]
    out = os.path.abspath(sys.argv[2] if len(sys.argv) > 2 else f'{level}.png')
    lay = json.load(open(os.path.join(DATA, 'levels', level, 'layout.json'), encoding='utf-8'))
    ppu = lay['pixelsPerUnit']
    sw, sh = lay['sceneSize']['w'] * ppu, lay['sceneSize']['h'] * ppu
    gap = 40
    total_w, total_h = sw * 2 + gap, sh + 60

    def to_px(pos):
        return sw / 2 + pos['x'] * ppu, sh / 2 - pos['y'] * ppu

    def image(rel, pos, scale, rot, ox, opacity=1.0):
        w, h = art_size(rel)
        w, h = w * scale, h * scale
        cx, cy = to_px(pos)
        cx += ox
        tr = f' transform="rotate({-rot} {cx} {cy})"' if rot else ''
        return (f'<image href="{rel}" x="{cx - w / 2}" y="{cy - h / 2}" width="{w}" height="{h}" '
                f'opacity="{opacity}"{tr}/>')

    parts = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{total_w}" height="{total_h}" '
             f'viewBox="0 0 {total_w} {total_h}"><rect width="100%" height="100%" fill="#333"/>']
    objs = sorted(lay['objects'], key=lambda o: o['sortingOrder'])
    for panel, ox in (('start', 0), ('open', sw + gap)):
        bg = lay['background']
        parts.append(image(bg['art'], bg['position'], bg['scale'], 0, ox))
        for o in objs:
            if o['kind'] == 'container':
                art = o['openArt'] if panel == 'open' else o['art']
                parts.append(image(art, o['position'], o['scale'], o.get('rotation', 0), ox))
            elif o['kind'] == 'stored' and panel == 'start':
                w, h = art_size(o['art'])
                cx, cy = to_px(o['position'])
                parts.append(f'<rect x="{cx + ox - w / 2}" y="{cy - h / 2}" width="{w}" height="{h}" fill="none" '
                             f'stroke="#fff" stroke-width="3" stroke-dasharray="10 8"/>')
            else:
                parts.append(image(o['art'], o['position'], o['scale'], o.get('rotation', 0), ox))
        if panel == 'open':
            for o in objs:
                cx, cy = to_px(o['position'])
                cx += ox
                col = o['collider']
                s = o['scale'] * ppu
                if col['type'] == 'circle':
                    parts.append(f'<circle cx="{cx}" cy="{cy}" r="{col["radius"] * s}" fill="none" stroke="#00e5ff" stroke-width="3"/>')
                else:
                    w, h = col['w'] * s, col['h'] * s
                    parts.append(f'<rect x="{cx - w / 2}" y="{cy - h / 2}" width="{w}" height="{h}" fill="none" stroke="#00e5ff" stroke-width="3"/>')
                if 'id' in o:
                    parts.append(f'<circle cx="{cx}" cy="{cy}" r="17" fill="#d9413a" stroke="#fff" stroke-width="3"/>'
                                 f'<text x="{cx}" y="{cy + 7}" font-size="20" font-family="sans-serif" font-weight="bold" '
                                 f'text-anchor="middle" fill="#fff">{o["id"]}</text>')
        # one camera view frame at the start position
        cam = lay['camera']['start']; vw, vh = lay['view']['w'] * ppu, lay['view']['h'] * ppu
        cx, cy = to_px(cam)
        parts.append(f'<rect x="{cx + ox - vw / 2}" y="{cy - vh / 2}" width="{vw}" height="{vh}" fill="none" '
                     f'stroke="#ffd36b" stroke-width="4" stroke-dasharray="24 12"/>')
        parts.append(f'<text x="{ox + 10}" y="{sh + 42}" font-size="30" font-family="sans-serif" fill="#fff">'
                     f'{lay["level"]}: {panel}</text>')
    parts.append('</svg>')
    tmp = os.path.join(DATA, f'.preview-{level}.svg')
    with open(tmp, 'w', encoding='utf-8') as f:
        f.write('\n'.join(parts))
    try:
        subprocess.run(['rsvg-convert', '--zoom', '0.5', tmp, '-o', out], check=True)
    finally:
        os.remove(tmp)
    print(out)


if __name__ == '__main__':
    main()
