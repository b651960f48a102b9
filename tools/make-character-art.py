#!/usr/bin/env python3
"""Writes the characters' SVG parts under assets/characters (run from the repository root).

Every character is drawn from the same few part shapes with its own skin, hair, uniform, headgear and build, so
the rig can put any outfit on anyone. Sizes are pixels at 100 px per world unit.
"""
import os

INK = "#1c2340"
OUT = os.path.join("assets", "characters")

BUILDS = {"slim": 118, "medium": 136, "broad": 160}
TORSO_H = 124
ARM_W, ARM_H = 40, 100
LEGS_H = 112
HEAD_W, HEAD_H = 156, 160

CHARACTERS = [
    # id, skin, skin shade, hair colour, hair style, top style, top colours, trousers, build, hat
    dict(id="officer-sam", skin="#f7c9a3", shade="#e6a57c", hair="#7a4a26", style="short", top="police",
         colours=("#4f86f0", "#2456c4"), trousers="#1f3f8f", alt="#6b7a99", build="medium", hat="police"),
    dict(id="officer-maya", skin="#8d5a3b", shade="#74462c", hair="#1c1410", style="bun", top="police",
         colours=("#8fc1ff", "#4f86f0"), trousers="#1f3f8f", alt="#3d4f7a", build="slim", hat="none"),
    dict(id="sergeant-bo", skin="#c68a5e", shade="#a86f47", hair="#3b2a20", style="bald", top="sergeant",
         colours=("#2f55b0", "#1f3f8f"), trousers="#16295c", alt="#54607d", build="broad", hat="sergeant"),
    dict(id="officer-lin", skin="#f1d0b0", shade="#dcae88", hair="#141414", style="bob", top="traffic",
         colours=("#ffffff", "#dfe6f2"), trousers="#1f3f8f", alt="#2b2d42", build="slim", hat="traffic"),
    dict(id="robber-rocco", skin="#e0ac7e", shade="#c48d60", hair="#2b1d14", style="short", top="stripes",
         colours=("#ffffff", "#2b2d42"), trousers="#6b6f80", alt="#3f4a6b", build="broad", hat="beanie"),
    dict(id="robber-trixie", skin="#6b3f2a", shade="#55301f", hair="#d9482b", style="pigtails", top="stripes",
         colours=("#ffffff", "#ff4d4d"), trousers="#2b2d42", alt="#5a4a7a", build="slim", hat="beret"),
]


def svg(w, h, body, defs=""):
    d = f"<defs>{defs}</defs>" if defs else ""
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n{d}\n{body}\n</svg>\n'


def vgrad(gid, top, bottom):
    return (f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/>'
            f'<stop offset="1" stop-color="{bottom}"/></linearGradient>')


def write(path, text):
    full = os.path.join(OUT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write(text)


def hair_back(c):
    x, hair = HEAD_W / 2, c["hair"]
    if c["style"] == "bun":
        return f'<circle cx="{x}" cy="20" r="20" fill="{hair}" stroke="{INK}" stroke-width="6"/>'
    if c["style"] == "pigtails":
        return (f'<circle cx="16" cy="86" r="18" fill="{hair}" stroke="{INK}" stroke-width="6"/>'
                f'<circle cx="{HEAD_W - 16}" cy="86" r="18" fill="{hair}" stroke="{INK}" stroke-width="6"/>')
    if c["style"] == "bob":
        return f'<path d="M22 60 Q{x} -4 {HEAD_W - 22} 60 L{HEAD_W - 16} 120 Q{x} 132 16 120 Z" fill="{hair}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
    return ""


def hair_front(c):
    x, hair = HEAD_W / 2, c["hair"]
    if c["style"] == "bald":
        # a friendly moustache instead of hair
        return (f'<path d="M{x - 26} 118 Q{x - 12} 104 {x} 114 Q{x + 12} 104 {x + 26} 118 Q{x + 12} 124 {x} 118 Q{x - 12} 124 {x - 26} 118 Z" '
                f'fill="{hair}" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>')
    if c["style"] in ("short", "bun", "pigtails"):
        return f'<path d="M20 78 Q26 22 {x} 20 Q{HEAD_W - 26} 22 {HEAD_W - 20} 78 Q{x + 20} 50 {x - 8} 58 Q44 62 20 78 Z" fill="{hair}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
    if c["style"] == "bob":
        return f'<path d="M24 76 Q30 24 {x} 22 Q{HEAD_W - 30} 24 {HEAD_W - 24} 76 L{x + 30} 54 L{x} 62 L{x - 30} 54 Z" fill="{hair}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
    return ""


def head(c):
    x = HEAD_W / 2
    cy, r = 88, 60
    defs = (f'<radialGradient id="skin" cx="0.45" cy="0.4" r="0.7"><stop offset="0" stop-color="{c["skin"]}"/>'
            f'<stop offset="1" stop-color="{c["shade"]}"/></radialGradient>')
    robber = c["top"] == "stripes"
    eyes_y = 92
    mask = (f'<path d="M{x - 52} {eyes_y - 12} Q{x} {eyes_y - 24} {x + 52} {eyes_y - 12} L{x + 50} {eyes_y + 12} Q{x} {eyes_y + 4} {x - 50} {eyes_y + 12} Z" '
            f'fill="#2b2d42" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>') if robber else ""
    body = (
        hair_back(c)
        + f'<rect x="{x - 18}" y="{cy + r - 24}" width="36" height="{HEAD_H - (cy + r - 24)}" rx="10" fill="{c["shade"]}" stroke="{INK}" stroke-width="6"/>'
        + f'<circle cx="{x - r + 2}" cy="{cy + 4}" r="14" fill="{c["shade"]}" stroke="{INK}" stroke-width="6"/>'
        + f'<circle cx="{x + r - 2}" cy="{cy + 4}" r="14" fill="{c["shade"]}" stroke="{INK}" stroke-width="6"/>'
        + f'<circle cx="{x}" cy="{cy}" r="{r}" fill="url(#skin)" stroke="{INK}" stroke-width="7"/>'
        + hair_front(c)
        + mask
        + f'<ellipse cx="{x - 22}" cy="{eyes_y}" rx="10" ry="13" fill="#ffffff" stroke="{INK}" stroke-width="5"/>'
        + f'<ellipse cx="{x + 22}" cy="{eyes_y}" rx="10" ry="13" fill="#ffffff" stroke="{INK}" stroke-width="5"/>'
        + f'<circle cx="{x - 20}" cy="{eyes_y + 3}" r="5" fill="{INK}"/><circle cx="{x + 24}" cy="{eyes_y + 3}" r="5" fill="{INK}"/>'
        + f'<circle cx="{x - 18}" cy="{eyes_y}" r="2" fill="#ffffff"/><circle cx="{x + 26}" cy="{eyes_y}" r="2" fill="#ffffff"/>'
        + f'<circle cx="{x - 38}" cy="{eyes_y + 22}" r="9" fill="#ff8f8f" fill-opacity="0.55"/>'
        + f'<circle cx="{x + 38}" cy="{eyes_y + 22}" r="9" fill="#ff8f8f" fill-opacity="0.55"/>'
        + (f'<path d="M{x - 16} {eyes_y + 30} Q{x + 4} {eyes_y + 44} {x + 20} {eyes_y + 26}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>'
           if robber else
           f'<path d="M{x - 18} {eyes_y + 28} Q{x} {eyes_y + 44} {x + 18} {eyes_y + 28}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>')
        + f'<path d="M{x - 36} {cy - 40} Q{x - 20} {cy - 52} {x} {cy - 54}" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.45"/>'
    )
    write(f'{c["id"]}/head.svg', svg(HEAD_W, HEAD_H, body, defs))
    # closed eyes for blinking, drawn over the open ones
    lids = (f'<ellipse cx="{x - 22}" cy="{eyes_y}" rx="12" ry="15" fill="{c["skin"]}"/>'
            f'<ellipse cx="{x + 22}" cy="{eyes_y}" rx="12" ry="15" fill="{c["skin"]}"/>'
            f'<path d="M{x - 32} {eyes_y + 2} Q{x - 22} {eyes_y + 10} {x - 12} {eyes_y + 2}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>'
            f'<path d="M{x + 12} {eyes_y + 2} Q{x + 22} {eyes_y + 10} {x + 32} {eyes_y + 2}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>')
    if robber:
        lids = (f'<ellipse cx="{x - 22}" cy="{eyes_y}" rx="12" ry="15" fill="#2b2d42"/><ellipse cx="{x + 22}" cy="{eyes_y}" rx="12" ry="15" fill="#2b2d42"/>'
                f'<path d="M{x - 32} {eyes_y + 2} Q{x - 22} {eyes_y + 10} {x - 12} {eyes_y + 2}" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round"/>'
                f'<path d="M{x + 12} {eyes_y + 2} Q{x + 22} {eyes_y + 10} {x + 32} {eyes_y + 2}" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round"/>')
    write(f'{c["id"]}/eyelids.svg', svg(HEAD_W, HEAD_H, lids))


def torso_shape(w):
    """The body outline: shoulders with short sleeves over the top of the arms, narrowing a little to the waist."""
    s = 22  # sleeve overhang on each side
    W = w + 2 * s
    return W, (f'M{s + 14} 10 Q{W / 2} 0 {W - s - 14} 10 L{W - 4} 26 Q{W} 30 {W - 2} 38 L{W - 8} 66 Q{W - 12} 70 {W - s - 2} 66 '
               f'L{W - s - 6} {TORSO_H - 6} Q{W / 2} {TORSO_H + 2} {s + 6} {TORSO_H - 6} L{s + 2} 66 Q12 70 8 66 L2 38 Q0 30 4 26 Z')


def top(c, kind=None, colours=None, path=None):
    kind = kind or c["top"]
    a, b = colours or c["colours"]
    w = BUILDS[c["build"]]
    W, outline = torso_shape(w)
    defs = vgrad("cloth", a, b)
    body = f'<path d="{outline}" fill="url(#cloth)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
    mid = W / 2
    if kind == "stripes":
        stripes = "".join(f'<path d="M{10 if y < 66 else 26} {y} L{W - 10 if y < 66 else W - 26} {y}" stroke="{b}" stroke-width="9"/>'
                          for y in range(24, TORSO_H - 8, 20))
        body = f'<path d="{outline}" fill="{a}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>' + stripes + \
               f'<path d="{outline}" fill="none" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
        body += f'<path d="M{mid - 20} 8 Q{mid} 26 {mid + 20} 8" fill="{c["skin"]}" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
    else:
        # collar, buttons, pocket and a star badge
        body += (f'<path d="M{mid - 26} 6 L{mid} 30 L{mid + 26} 6 L{mid + 12} 4 L{mid} 16 L{mid - 12} 4 Z" fill="{b}" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
                 + "".join(f'<circle cx="{mid}" cy="{y}" r="4" fill="{INK}"/>' for y in (44, 66, 88))
                 + f'<path d="M{mid - 40} 44 L{mid - 14} 44 L{mid - 14} 62 Q{mid - 27} 68 {mid - 40} 62 Z" fill="none" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>'
                 + f'<path d="M{mid + 27} 36 L{mid + 31} 44 L{mid + 40} 45 L{mid + 33} 51 L{mid + 35} 60 L{mid + 27} 55 L{mid + 19} 60 L{mid + 21} 51 L{mid + 14} 45 L{mid + 23} 44 Z" fill="#ffd23f" stroke="{INK}" stroke-width="3.5" stroke-linejoin="round"/>'
                 + f'<rect x="{22 + 4}" y="{TORSO_H - 26}" width="{W - 52}" height="12" rx="4" fill="#2b2d42" stroke="{INK}" stroke-width="4"/>'
                 + f'<rect x="{mid - 9}" y="{TORSO_H - 28}" width="18" height="16" rx="3" fill="#ffd23f" stroke="{INK}" stroke-width="4"/>')
        if kind == "sergeant":
            body += "".join(f'<path d="M{x0} 34 L{x0 + 10} 42 L{x0 + 20} 34" fill="none" stroke="#ffd23f" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>'
                            for x0 in (8, W - 28))
        if kind == "traffic":
            body += f'<path d="M6 34 L{W - 6} 34" stroke="#ffd23f" stroke-width="8" stroke-opacity="0.9"/><path d="{outline}" fill="none" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
        if kind == "jacket":
            # a broad chequered reflective band and a zip, so the jacket reads at a glance
            checks = "".join(f'<rect x="{x}" y="70" width="12" height="10" fill="#ffffff"/>' for x in range(12, int(W) - 12, 24))
            body += (f'<path d="M{mid} 28 L{mid} {TORSO_H - 30}" stroke="#c9ced8" stroke-width="5"/>'
                     f'<rect x="8" y="70" width="{W - 16}" height="20" fill="#ffd23f"/>' + checks +
                     "".join(f'<rect x="{x}" y="80" width="12" height="10" fill="#ffffff"/>' for x in range(24, int(W) - 12, 24)) +
                     f'<path d="{outline}" fill="none" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    body += f'<path d="M{30} 22 Q{mid - 20} 10 {mid - 30} 12" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.45"/>'
    write(path or f'{c["id"]}/top.svg', svg(W, TORSO_H, body, defs))


def vest(build):
    w = BUILDS[build]
    s = 22
    W = w + 2 * s
    mid = W / 2
    defs = vgrad("hi", "#fff15a", "#ffd23f")
    body = (f'<path d="M{s + 8} 14 L{mid - 22} 10 L{mid} 52 L{mid + 22} 10 L{W - s - 8} 14 L{W - s - 2} 66 L{W - s - 6} {TORSO_H - 6} '
            f'Q{mid} {TORSO_H + 2} {s + 6} {TORSO_H - 6} L{s + 2} 66 Z" fill="url(#hi)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
            f'<path d="M{s + 4} 74 L{W - s - 4} 74 M{s + 5} 96 L{W - s - 5} 96" stroke="#c9ced8" stroke-width="9"/>'
            f'<path d="M{s + 4} 74 L{W - s - 4} 74 M{s + 5} 96 L{W - s - 5} 96" stroke="#ffffff" stroke-width="3" stroke-opacity="0.7"/>'
            f'<path d="M{mid - 8} 60 L{mid + 8} 60" stroke="{INK}" stroke-width="4" stroke-linecap="round"/>')
    write(f'shared/vest-{build}.svg', svg(W, TORSO_H, body, defs))


def arm(c):
    x = ARM_W / 2
    defs = vgrad("arm", c["skin"], c["shade"])
    body = (f'<rect x="6" y="4" width="{ARM_W - 12}" height="{ARM_H - 30}" rx="13" fill="url(#arm)" stroke="{INK}" stroke-width="6"/>'
            f'<circle cx="{x}" cy="{ARM_H - 20}" r="16" fill="{c["skin"]}" stroke="{INK}" stroke-width="6"/>'
            f'<path d="M{x - 6} {ARM_H - 30} Q{x - 10} {ARM_H - 16} {x - 2} {ARM_H - 10}" fill="none" stroke="{c["shade"]}" stroke-width="3" stroke-linecap="round"/>')
    write(f'{c["id"]}/arm.svg', svg(ARM_W, ARM_H, body, defs))


def legs(c, colour, name):
    w = BUILDS[c["build"]] - 8
    mid = w / 2 + 10
    W = w + 20
    shoe = "#2b2d42"
    body = (f'<ellipse cx="{mid}" cy="{LEGS_H - 5}" rx="{w / 2 + 8}" ry="5" fill="#000" fill-opacity="0.15"/>'
            f'<path d="M10 0 L{W - 10} 0 L{W - 14} {LEGS_H - 24} L{mid + 6} {LEGS_H - 24} L{mid + 2} 30 L{mid - 2} 30 L{mid - 6} {LEGS_H - 24} L14 {LEGS_H - 24} Z" '
            f'fill="{colour}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
            f'<path d="M6 {LEGS_H - 8} Q8 {LEGS_H - 28} {mid - 4} {LEGS_H - 26} L{mid - 4} {LEGS_H - 8} Z" fill="{shoe}" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
            f'<path d="M{W - 6} {LEGS_H - 8} Q{W - 8} {LEGS_H - 28} {mid + 4} {LEGS_H - 26} L{mid + 4} {LEGS_H - 8} Z" fill="{shoe}" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
            f'<path d="M22 12 L20 {LEGS_H - 34}" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.35"/>')
    write(f'{c["id"]}/{name}.svg', svg(W, LEGS_H, body))


def hat(kind, path):
    W, H = 150, 80
    if kind == "police" or kind == "sergeant" or kind == "traffic":
        crown = {"police": ("#2f55b0", "#1f3f8f"), "sergeant": ("#2f55b0", "#1f3f8f"), "traffic": ("#ffffff", "#dfe6f2")}[kind]
        band = "#ffd23f" if kind == "sergeant" else ("#1f3f8f" if kind == "traffic" else "#ffffff")
        defs = vgrad("crown", *crown)
        body = (f'<path d="M18 56 Q75 84 134 56 Q132 72 116 74 Q75 82 32 72 Q18 68 18 56 Z" fill="#16295c" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
                f'<path d="M12 32 Q14 6 75 4 Q136 6 138 32 L128 54 Q75 66 22 54 Z" fill="url(#crown)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
                f'<path d="M22 46 Q75 58 128 46 L126 56 Q75 68 24 56 Z" fill="{band}" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>'
                f'<path d="M75 14 L80 24 L91 25 L83 32 L85 43 L75 37 L65 43 L67 32 L59 25 L70 24 Z" fill="#ffd23f" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>'
                f'<path d="M28 24 Q44 12 66 12" fill="none" stroke="#ffffff" stroke-width="5" stroke-linecap="round" stroke-opacity="0.45"/>')
    elif kind == "beanie":
        defs = vgrad("wool", "#3a3d55", "#23253a")
        body = (f'<circle cx="75" cy="12" r="11" fill="#3a3d55" stroke="{INK}" stroke-width="5"/>'
                f'<path d="M16 64 Q14 14 75 14 Q136 14 134 64 Z" fill="url(#wool)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
                f'<rect x="10" y="54" width="130" height="20" rx="9" fill="#2b2d42" stroke="{INK}" stroke-width="6"/>'
                + "".join(f'<path d="M{x} 58 L{x} 70" stroke="#4a4e6a" stroke-width="4"/>' for x in range(24, 130, 14)))
    elif kind == "beret":
        defs = vgrad("felt", "#ff6b6b", "#d93a3a")
        body = (f'<path d="M14 60 Q6 22 70 18 Q140 16 138 50 Q132 66 100 66 L30 66 Q16 66 14 60 Z" fill="url(#felt)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
                f'<path d="M72 18 L76 6" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>'
                f'<path d="M34 34 Q52 24 76 24" fill="none" stroke="#ffffff" stroke-width="5" stroke-linecap="round" stroke-opacity="0.45"/>')
    else:
        return
    write(path, svg(W, H, body, defs))


def garment_icons():
    """Folded garments lying in the wardrobe, and the mannequin's pieces."""
    # jacket laid flat
    write("shared/garment-jacket.svg", svg(170, 130,
        f'<ellipse cx="85" cy="124" rx="70" ry="5" fill="#000" fill-opacity="0.15"/>'
        f'<path d="M44 8 L70 4 L85 22 L100 4 L126 8 L164 40 L146 62 L130 50 L130 116 L40 116 L40 50 L24 62 L6 40 Z" fill="#27345c" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
        f'<rect x="40" y="76" width="90" height="18" fill="#ffd23f"/>'
        + "".join(f'<rect x="{x}" y="{y}" width="10" height="9" fill="#ffffff"/>' for y, x0 in ((76, 40), (85, 50)) for x in range(x0, 130, 20)) +
        f'<path d="M85 22 L85 116" stroke="#c9ced8" stroke-width="5"/>'
        f'<path d="M70 4 L85 34 L100 4" fill="#2f55b0" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>'
        f'<path d="M52 30 Q60 20 70 18" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.45"/>',
        ))
    write("shared/garment-vest.svg", svg(150, 130,
        f'<ellipse cx="75" cy="124" rx="60" ry="5" fill="#000" fill-opacity="0.15"/>'
        f'<path d="M22 8 L52 6 L75 48 L98 6 L128 8 L136 60 L132 116 L18 116 L14 60 Z" fill="#ffe14a" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
        f'<path d="M16 74 L134 74 M16 96 L134 96" stroke="#c9ced8" stroke-width="9"/><path d="M16 74 L134 74 M16 96 L134 96" stroke="#ffffff" stroke-width="3" stroke-opacity="0.7"/>',
        ))


def mannequin():
    W = 220
    # stand and body form
    write("dressup/mannequin.svg", svg(W, 420,
        f'<ellipse cx="110" cy="410" rx="80" ry="8" fill="#000" fill-opacity="0.15"/>'
        f'<path d="M50 404 Q110 380 170 404 Z" fill="#8a5a3b" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
        f'<rect x="102" y="250" width="16" height="150" fill="#c9ced8" stroke="{INK}" stroke-width="5"/>'
        f'<path d="M60 120 Q110 100 160 120 L150 250 Q110 262 70 250 Z" fill="#f0d9b5" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
        f'<rect x="98" y="90" width="24" height="30" rx="6" fill="#e6c79a" stroke="{INK}" stroke-width="5"/>'
        f'<ellipse cx="110" cy="58" rx="40" ry="46" fill="#f0d9b5" stroke="{INK}" stroke-width="6"/>'
        f'<path d="M84 34 Q96 20 112 18" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.5"/>'))
    tops = {"blue": ("#4f86f0", "#2456c4"), "stripes": ("#ffffff", "#2b2d42"), "vest": ("#fff15a", "#ffd23f")}
    for name, (a, b) in tops.items():
        stripes = "".join(f'<path d="M14 {y} L{W - 14} {y}" stroke="{b}" stroke-width="9"/>' for y in range(30, 150, 22)) if name == "stripes" else ""
        band = '<path d="M40 110 L180 110" stroke="#c9ced8" stroke-width="10"/>' if name == "vest" else ""
        badge = '<path d="M140 40 L145 50 L156 51 L148 58 L150 69 L140 63 L130 69 L132 58 L124 51 L135 50 Z" fill="#ffd23f" stroke="#1c2340" stroke-width="3.5" stroke-linejoin="round"/>' if name == "blue" else ""
        outline = "M54 10 Q110 -2 166 10 L214 40 L196 76 L166 62 L164 160 Q110 172 56 160 L54 62 L24 76 L6 40 Z"
        write(f"dressup/mannequin-top-{name}.svg", svg(W, 170,
            f'<defs>{vgrad("c", a, b)}</defs><path d="{outline}" fill="{"url(#c)" if name != "stripes" else a}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
            + stripes + band + badge + f'<path d="{outline}" fill="none" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'))
    for name, colour in {"navy": "#1f3f8f", "grey": "#6b6f80", "khaki": "#c8a565"}.items():
        write(f"dressup/mannequin-trousers-{name}.svg", svg(140, 150,
            f'<path d="M10 4 L130 4 L124 146 L80 146 L72 40 L68 40 L60 146 L16 146 Z" fill="{colour}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
            f'<rect x="10" y="4" width="120" height="16" fill="#2b2d42" stroke="{INK}" stroke-width="5"/>'
            f'<path d="M26 30 L24 130" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.35"/>'))


def bar():
    W, H = 2400, 260
    write("bar.svg", svg(W, H,
        f'<rect x="4" y="4" width="{W - 8}" height="{H - 8}" rx="40" fill="url(#panel)" stroke="{INK}" stroke-width="7"/>'
        f'<rect x="24" y="{H - 64}" width="{W - 48}" height="40" rx="18" fill="#1f3f8f" stroke="{INK}" stroke-width="6"/>'
        f'<path d="M40 30 L{W - 40} 30" stroke="#ffd23f" stroke-width="6" stroke-linecap="round"/>'
        + "".join(f'<circle cx="{x}" cy="{H - 44}" r="6" fill="#ffd23f"/>' for x in range(120, W - 60, 240))
        + f'<path d="M60 52 Q{W / 2} 40 {W - 60} 52" fill="none" stroke="#ffffff" stroke-width="5" stroke-linecap="round" stroke-opacity="0.4"/>',
        vgrad("panel", "#6f9cf5", "#2456c4")))


def main():
    for c in CHARACTERS:
        head(c)
        top(c)
        arm(c)
        legs(c, c["trousers"], "legs")
        legs(c, c["alt"], "legs-alt")
        hat(c["hat"], f'{c["id"]}/hat.svg')
    for b in BUILDS:
        top({"build": b, "skin": "#f7c9a3"}, "jacket", ("#27345c", "#141d38"), f"shared/jacket-{b}.svg")
        vest(b)
    hat("police", "shared/police-cap.svg")
    garment_icons()
    mannequin()
    hat("police", "dressup/mannequin-hat-police.svg")
    hat("beanie", "dressup/mannequin-hat-beanie.svg")
    hat("traffic", "dressup/mannequin-hat-traffic.svg")
    bar()


if __name__ == "__main__":
    main()


def dressup_room():
    """The changing room: its wall and floor, a wardrobe, a mirror, a bench and the arrow icons."""
    W, H = 1780, 1000
    floor_y = 660
    stripes = "".join(f'<rect x="{x}" y="0" width="40" height="{floor_y}" fill="#f3e2fb" fill-opacity="0.8"/>' for x in range(0, W, 90))
    planks = "".join(f'<path d="M0 {y} L{W} {y}" stroke="#b8804f" stroke-width="4"/>' for y in (720, 800, 900))
    seams = "".join(f'<path d="M{x} {floor_y + 20} L{x - 40} {H}" stroke="#b8804f" stroke-width="3" stroke-opacity="0.6"/>' for x in range(120, W, 260))
    write("../dressup/background.svg", svg(W, H,
        f'<rect x="0" y="0" width="{W}" height="{floor_y}" fill="url(#wall)"/>' + stripes +
        f'<rect x="0" y="{floor_y - 24}" width="{W}" height="30" fill="#ffffff" stroke="{INK}" stroke-width="5"/>'
        f'<rect x="0" y="{floor_y}" width="{W}" height="{H - floor_y}" fill="url(#floor)"/>' + planks + seams +
        f'<rect x="0" y="0" width="{W}" height="40" fill="#c9a7e6" stroke="{INK}" stroke-width="5"/>'
        # a hanging lamp and a star garland
        f'<path d="M890 40 L890 110" stroke="{INK}" stroke-width="5"/>'
        f'<path d="M840 150 Q890 90 940 150 Z" fill="#ffd23f" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
        f'<circle cx="890" cy="158" r="14" fill="#fff3b0" stroke="{INK}" stroke-width="4"/>'
        f'<path d="M60 60 Q445 150 830 60 M950 60 Q1335 150 1720 60" fill="none" stroke="{INK}" stroke-width="4"/>'
        + "".join(f'<path d="M{x} {y} l8 14 l16 2 l-12 10 l4 16 l-16 -8 l-16 8 l4 -16 l-12 -10 l16 -2 Z" fill="{c}" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>'
                  for x, y, c in [(200, 92, "#ffd23f"), (380, 110, "#ff4d4d"), (560, 110, "#4f86f0"), (730, 88, "#ffd23f"),
                                  (1050, 92, "#4f86f0"), (1230, 110, "#ffd23f"), (1410, 110, "#ff4d4d"), (1590, 88, "#4f86f0")]),
        vgrad("wall", "#e9d2f7", "#d7b8ef") + vgrad("floor", "#e0a86f", "#c98a50")))
    # wardrobe, open, three shelves (top at y 0, stands at y 560)
    write("../dressup/wardrobe.svg", svg(320, 580,
        f'<ellipse cx="160" cy="572" rx="150" ry="8" fill="#000" fill-opacity="0.15"/>'
        f'<rect x="10" y="10" width="300" height="550" rx="14" fill="url(#wood)" stroke="{INK}" stroke-width="7"/>'
        f'<rect x="30" y="34" width="260" height="500" rx="8" fill="#7a4a2a" stroke="{INK}" stroke-width="5"/>'
        + "".join(f'<rect x="26" y="{y}" width="268" height="16" rx="4" fill="#c98a50" stroke="{INK}" stroke-width="5"/>' for y in (190, 350, 510))
        + f'<path d="M40 60 L280 60" stroke="#c9ced8" stroke-width="6" stroke-linecap="round"/>'
        f'<path d="M40 24 Q160 14 280 24" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.4"/>',
        vgrad("wood", "#d89a5e", "#b8743f")))
    write("../dressup/mirror.svg", svg(200, 420,
        f'<ellipse cx="100" cy="412" rx="80" ry="7" fill="#000" fill-opacity="0.15"/>'
        f'<path d="M40 406 L70 330 M160 406 L130 330" stroke="{INK}" stroke-width="8" stroke-linecap="round"/>'
        f'<ellipse cx="100" cy="170" rx="88" ry="160" fill="#ffd23f" stroke="{INK}" stroke-width="7"/>'
        f'<ellipse cx="100" cy="170" rx="70" ry="140" fill="url(#glass)" stroke="{INK}" stroke-width="5"/>'
        f'<path d="M60 90 L110 50 M60 140 L130 80" stroke="#ffffff" stroke-width="8" stroke-linecap="round" stroke-opacity="0.7"/>',
        vgrad("glass", "#eaf6ff", "#a9d4f5")))
    write("../dressup/bench.svg", svg(380, 140,
        f'<ellipse cx="190" cy="132" rx="175" ry="7" fill="#000" fill-opacity="0.15"/>'
        f'<rect x="40" y="50" width="22" height="78" fill="#8a5a3b" stroke="{INK}" stroke-width="5"/>'
        f'<rect x="318" y="50" width="22" height="78" fill="#8a5a3b" stroke="{INK}" stroke-width="5"/>'
        f'<rect x="10" y="20" width="360" height="40" rx="14" fill="url(#cushion)" stroke="{INK}" stroke-width="6"/>'
        f'<path d="M30 32 Q190 22 350 32" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-opacity="0.45"/>',
        vgrad("cushion", "#ff7b7b", "#e04848")))
    for name, d in (("arrow-left", "M78 24 L34 60 L78 96 Z"), ("arrow-right", "M42 24 L86 60 L42 96 Z")):
        write(f"../ui/icon-{name}.svg", svg(120, 120,
            f'<path d="{d}" fill="#ffffff" stroke="{INK}" stroke-width="7" stroke-linejoin="round"/>'))


if __name__ == "__main__":
    dressup_room()


def call_icon():
    # a bell with a clapper and two ring marks: "call someone in"
    write("../ui/icon-call.svg", svg(120, 120,
        f'<path d="M60 14 Q62 8 66 14" fill="none" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>'
        f'<path d="M30 84 Q32 44 42 34 Q60 16 78 34 Q88 44 90 84 Q96 90 98 94 L22 94 Q24 90 30 84 Z" fill="#ffd23f" stroke="{INK}" stroke-width="7" stroke-linejoin="round"/>'
        f'<circle cx="60" cy="102" r="9" fill="#ffffff" stroke="{INK}" stroke-width="6"/>'
        f'<path d="M14 40 Q8 56 14 72 M106 40 Q112 56 106 72" fill="none" stroke="#ffffff" stroke-width="6" stroke-linecap="round"/>'
        f'<path d="M44 46 Q50 36 60 34" fill="none" stroke="#ffffff" stroke-width="5" stroke-linecap="round" stroke-opacity="0.6"/>'))


if __name__ == "__main__":
    call_icon()
