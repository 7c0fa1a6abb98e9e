#!/usr/bin/env python3
"""Builds the landing screen bundles from their sources.

For each bundle under content/bundles/src/NAME/ (templates/*.json in the scene-file format,
images/*.png) this writes the zip the game reads. The templates and pictures are generated
here too, so a change to the landing screens is a change to this script:

  python3 tools/bundles/make_bundles.py

Bundles written:
  content/bundles/LandingScreen/Android/baselanding   the built-in base bundle
  content/bundles/variants/landing_b                  the second variant the local backend serves
"""
import json, math, os, struct, zipfile, zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SRC = os.path.join(ROOT, "content", "bundles", "src")
OUT = {
    "baselanding": os.path.join(ROOT, "content", "bundles", "LandingScreen", "Android", "baselanding"),
    "landing_b": os.path.join(ROOT, "content", "bundles", "variants", "landing_b"),
}

# ---- pictures ---------------------------------------------------------------------------

def png(width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel((x + 0.5) / width, 1 - (y + 0.5) / height)) for x in range(width)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))

def clamp(v):
    return max(0.0, min(1.0, v))

def rounded(aspect, radius):
    def alpha(x, y):
        u, r = x * aspect, radius
        dx = max(r - u, u - (aspect - r), 0.0)
        dy = max(r - y, y - (1 - r), 0.0)
        return clamp((r - math.hypot(dx, dy)) * 60 + 0.5)
    return alpha

def disc(x, y):
    return clamp((0.48 - math.hypot(x - 0.5, y - 0.5)) * 60 + 0.5)

def bone(x, y):
    u = x * 2
    bar = 1.0 if 0.35 < u < 1.65 and 0.32 < y < 0.68 else 0.0
    knobs = max(clamp((0.22 - math.hypot(u - cx, y - cy)) * 60 + 0.5) for cx in (0.3, 1.7) for cy in (0.3, 0.7))
    return max(bar, knobs)

def painted(alpha, rgb):
    return lambda x, y: (*rgb, int(255 * alpha(x, y)))

WHITE, GOLD, INK = (255, 255, 255), (255, 204, 64), (51, 41, 33)

# ---- templates --------------------------------------------------------------------------

def rect(anchor_min, anchor_max, pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"type": "UIRect", "AnchorMin": list(anchor_min), "AnchorMax": list(anchor_max), "Pivot": list(pivot),
            "AnchoredPosition": list(pos), "SizeDelta": list(size)}

def centred(pos, size, anchor=(0.5, 0.5)):
    return rect(anchor, anchor, pos, size)

FILL = rect((0, 0), (1, 1))

def text(name, path, term, size, color, place, font="Velomaria SDF", material="Velomaria Regular", bold=True):
    return {"name": name, "components": [place,
        {"type": "Text", "FontSize": size, "color": color, "Alignment": "Center", "VerticalAlignment": "Middle",
         "Bold": bold, "RaycastTarget": False},
        {"type": "LocalizedText", "Term": term, "Target": path + "/" + name},
        {"type": "TemplateFont", "fontAsset": font, "material": material}]}

def button(name, path, term, sprite, color, place, label_color="#FFFFFF", font="Velomaria SDF", material="Velomaria Button", size=48):
    me = path + "/" + name
    return {"name": name, "components": [place,
        {"type": "Image", "sprite": sprite, "color": color, "RaycastTarget": True} if sprite else
        {"type": "Image", "color": "#FFFFFF00", "RaycastTarget": True},
        {"type": "Button", "TargetGraphic": me}],
        "children": [text("Label", me, term, size, label_color, FILL, font, material)]}

def base_landing():
    root = "screen_landing_carousel"
    pages_path = root + "/Carousel/Pages"
    pages = []
    tips = ["Gates/Tip%d" % k for k in range(1, 6)]
    for i, (title, info) in enumerate([("Gates/LandingTitle", "Gates/LandingInfo"), ("Accounts/GateTitle", "Accounts/GateInfo"),
                                       ("Gates/LandingHowTo", None), ("Accounts/SignUpTitle", "Gates/LandingInfo")]):
        name = "Page%d" % (i + 1)
        me = pages_path + "/" + name
        children = [text("Title", me, title, 96, "#33291F", centred((0, 150), (1500, 150)))]
        if info:
            children.append(text("Info", me, info, 44, "#33291F", centred((0, 10), (1300, 120)), "PT Sans Bold SDF", "PT Sans Regular", False))
        if i == 2:
            # A list of tips on this page: it scrolls up and down; a sideways swipe on it still turns the carousel.
            lst = me + "/Tips"
            rows = [text("Tip%d" % (k + 1), lst + "/Rows", term, 36, "#33291F", centred((0, -60 - 110 * k), (1100, 100), (0.5, 1)),
                         "PT Sans Bold SDF", "PT Sans Regular", False) for k, term in enumerate(tips)]
            children.append({"name": "Tips", "components": [centred((0, -20), (1200, 260)),
                {"type": "Image", "color": "#FFFFFF55", "RaycastTarget": True}, {"type": "RectMask"},
                {"type": "NestedScrollRect", "Content": lst + "/Rows", "Horizontal": False, "Vertical": True, "movementType": "Elastic"}],
                "children": [{"name": "Rows", "components": [rect((0, 1), (1, 1), (0, 0), (0, 600), (0.5, 1))], "children": rows}]})
        if i == 3:
            children.append({"name": "PageLogo", "components": [centred((0, 320), (240, 120)), {"type": "Image", "sprite": "bone", "color": "#FFFFFF"}]})
        pages.append({"name": name, "components": [rect((i / 4, 0), ((i + 1) / 4, 1)), {"type": "Image", "color": "#FFFFFF00", "RaycastTarget": True}],
                      "children": children})
    buttons = root + "/Buttons"
    return {"objects": [{"name": root, "components": [FILL, {"type": "Image", "color": "#78C2ED", "RaycastTarget": True},
            {"type": "landingScreen", "signupButton": buttons + "/SignUpButton", "loginButton": buttons + "/LoginButton", "tryButton": buttons + "/TryButton"}],
        "children": [
            {"name": "Carousel", "components": [rect((0, 0.32), (1, 1)), {"type": "RectMask"},
                {"type": "ScrollView", "Content": pages_path, "Horizontal": True, "Vertical": False, "movementType": "Clamped"},
                {"type": "ScrollLandingControl", "m_qvLogo": root + "/Logo", "carousel": root + "/Carousel", "pageCount": 4}],
             "children": [{"name": "Pages", "components": [rect((0, 0), (4, 1), (0, 0), (0, 0), (0, 0.5))], "children": pages}]},
            {"name": "Logo", "components": [centred((0, -90), (200, 100), (0.5, 1)), {"type": "Image", "sprite": "bone", "color": "#FFFFFF"}]},
            {"name": "Buttons", "components": [rect((0, 0), (1, 0.32))], "children": [
                button("SignUpButton", buttons, "Accounts/SignUp", "button", "#FA9933", centred((0, 60), (560, 130))),
                button("LoginButton", buttons, "Accounts/GateLogin", None, None, centred((0, -70), (700, 70)), "#4080D9", "PT Sans Bold SDF", "PT Sans Link", 36),
                button("TryButton", buttons, "Gates/LandingSkip", None, None, centred((0, -150), (700, 60)), "#4080D9", "PT Sans Bold SDF", "PT Sans Link", 30)]}]}]}

def landing_b():
    root = "screen_landing_b"
    buttons = root + "/Buttons"
    return {"objects": [{"name": root, "components": [FILL, {"type": "Image", "color": "#FA9933", "RaycastTarget": True},
            {"type": "landingScreen", "signupButton": buttons + "/SignUpButton", "loginButton": buttons + "/LoginButton", "tryButton": buttons + "/TryButton"}],
        "children": [
            {"name": "Bone", "components": [centred((0, 250), (360, 180)), {"type": "Image", "sprite": "bone", "color": "#FFFFFF"}]},
            text("Title", root, "Accounts/GateTitle", 104, "#FFFFFF", centred((0, 60), (1600, 160))),
            text("Info", root, "Accounts/GateInfo", 44, "#33291F", centred((0, -60), (1300, 110)), "PT Sans Bold SDF", "PT Sans Regular", False),
            {"name": "Buttons", "components": [rect((0, 0), (1, 0.4))], "children": [
                button("SignUpButton", buttons, "Accounts/SignUp", "button", "#3B8ED9", centred((0, 80), (600, 140))),
                button("LoginButton", buttons, "Accounts/GateLogin", None, None, centred((0, -60), (700, 70)), "#FFFFFF", "PT Sans Bold SDF", "PT Sans Link", 38),
                button("TryButton", buttons, "Gates/LandingSkip", None, None, centred((0, -140), (700, 60)), "#FFFFFF", "PT Sans Bold SDF", "PT Sans Link", 30)]}]}]}

SOURCES = {
    "baselanding": {"templates": {"screen_landing_carousel": base_landing()},
                    "images": {"button": png(256, 64, painted(rounded(4, 0.3), WHITE)), "bone": png(96, 48, painted(bone, WHITE))}},
    "landing_b": {"templates": {"screen_landing_b": landing_b()},
                  "images": {"button": png(256, 64, painted(rounded(4, 0.5), WHITE)), "bone": png(96, 48, painted(bone, WHITE))}},
}

def main():
    for bundle, content in SOURCES.items():
        folder = os.path.join(SRC, bundle)
        entries = {}
        for name, template in content["templates"].items():
            entries["templates/%s.json" % name] = (json.dumps(template, indent=1) + "\n").encode()
        for name, data in content["images"].items():
            entries["images/%s.png" % name] = data
        for entry, data in entries.items():
            path = os.path.join(folder, entry)
            os.makedirs(os.path.dirname(path), exist_ok=True)
            with open(path, "wb") as f:
                f.write(data)
        out = OUT[bundle]
        os.makedirs(os.path.dirname(out), exist_ok=True)
        with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED) as z:
            for entry in sorted(entries):
                info = zipfile.ZipInfo(entry, date_time=(2026, 1, 1, 0, 0, 0))
                info.compress_type = zipfile.ZIP_DEFLATED
                z.writestr(info, entries[entry])
        print(out, len(entries), "entries")

if __name__ == "__main__":
    main()
