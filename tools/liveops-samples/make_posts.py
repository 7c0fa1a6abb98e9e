#!/usr/bin/env python3
"""Writes the sample inbox posts of content/liveops/posts/ and the inbox index and placements of
content/remote-config.json. Run again after changing a post: python3 tools/liveops-samples/make_posts.py"""
import json, os, re

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content")
START, END = 1_700_000_000, 4_102_444_800   # 2023 to 2100

def t(code, name, subject, body):
    return {"languageCode": code, "languageName": name, "subject": subject, "body": body}

POSTS = [
    dict(id="welcome", group="onboarding", sortOrder=100, thumbnailUrl="../images/bone.png", categories=["News"], translations=[
        t("en", "English", "Welcome to Bone Roll!",
          "<h1>Welcome!</h1><br><p>Draw a path, press <strong>start</strong> and roll the ball to the goal.</p>"
          "<p style=\"color: rgb(200, 90, 20)\">Collect all three bones in every level.</p>"
          "<img src=\"../images/hills.png\"><p>Have fun!</p>"),
        t("es-es", "Español", "¡Bienvenido a Bone Roll!",
          "<h1>¡Bienvenido!</h1><br><p>Dibuja un camino, pulsa <strong>empezar</strong> y lleva la bola a la meta.</p>"
          "<p style=\"color: rgb(200, 90, 20)\">Recoge los tres huesos de cada nivel.</p><img src=\"../images/hills.png\"><p>¡Diviértete!</p>"),
        t("es-419", "Español (Latinoamérica)", "¡Bienvenido a Bone Roll!",
          "<h1>¡Bienvenido!</h1><br><p>Dibuja un camino, presiona <strong>empezar</strong> y lleva la pelota a la meta.</p><img src=\"../images/hills.png\">"),
        t("fr", "Français", "Bienvenue dans Bone Roll !",
          "<h1>Bienvenue !</h1><br><p>Dessinez un chemin, appuyez sur <strong>départ</strong> et menez la balle au but.</p><img src=\"../images/hills.png\">"),
        t("de", "Deutsch", "Willkommen bei Bone Roll!",
          "<h1>Willkommen!</h1><br><p>Zeichne einen Weg, drücke <strong>Start</strong> und roll den Ball ins Ziel.</p><img src=\"../images/hills.png\">"),
        t("he", "עברית", "ברוכים הבאים ל-Bone Roll!",
          "<h1>ברוכים הבאים!</h1><br><p>ציירו שביל, לחצו על <strong>התחל</strong> וגלגלו את הכדור אל המטרה.</p>"),
        t("ar", "العربية", "مرحبا بك في Bone Roll",
          "<h1>مرحبا!</h1><br><p>ارسم طريقا واضغط <strong>ابدأ</strong> ودحرج الكرة إلى الهدف.</p>"),
    ]),
    dict(id="winter-levels", group="content-update", sortOrder=50, thumbnailUrl="../images/winter.png", categories=["Update", "Levels"], translations=[
        t("en", "English", "Five icy levels are coming",
          "<h2>Winter update</h2><br><p>New in this update:</p><ul><li>Five icy levels</li><li>Slippery strokes</li><li>A snowman goal</li></ul>"
          "<img src=\"../images/winter.png\"><p style=\"text-align: center\"><em>Stay warm!</em></p>"),
        t("es-es", "Español", "Llegan cinco niveles helados",
          "<h2>Actualización de invierno</h2><br><ul><li>Cinco niveles helados</li><li>Trazos resbaladizos</li></ul><img src=\"../images/winter.png\">"),
        t("fr", "Français", "Cinq niveaux glacés arrivent",
          "<h2>Mise à jour d'hiver</h2><br><ul><li>Cinq niveaux glacés</li><li>Des traits glissants</li></ul><img src=\"../images/winter.png\">"),
    ]),
    dict(id="rolling-hills", group="crosspromo-hills", sortOrder=10, thumbnailUrl="../images/hills.png", categories=["Our games"], translations=[
        t("en", "English", "Try Rolling Hills",
          "<p>Love rolling? Our other game takes you over <span style=\"color: green\">endless hills</span>.</p>"
          "<a href=\"https://store.example.com/rolling-hills?gamePromoted=rolling_hills&amp;utm_campaign=inbox_hills\">Get Rolling Hills</a>"),
        t("es-es", "Español", "Prueba Rolling Hills",
          "<p>¿Te gusta rodar? Nuestro otro juego te lleva por <span style=\"color: green\">colinas sin fin</span>.</p>"
          "<a href=\"https://store.example.com/rolling-hills?gamePromoted=rolling_hills&amp;utm_campaign=inbox_hills\">Consigue Rolling Hills</a>"),
    ]),
    dict(id="tips", group="tips", sortOrder=5, categories=["Tips"], translations=[
        t("en", "English", "Three tips for three bones",
          "<h3>Tip 1</h3><br><p>Short strokes save ink.</p><h3>Tip 2</h3><br><p>Erase a stroke to get its ink back.</p>"
          "<h3>Tip 3</h3><br><p>Cannons shoot the ball <u>straight</u> along their barrel.</p>"),
        t("de", "Deutsch", "Drei Tipps für drei Knochen",
          "<h3>Tipp 1</h3><br><p>Kurze Striche sparen Tinte.</p><h3>Tipp 2</h3><br><p>Radiere einen Strich aus, um seine Tinte zurückzubekommen.</p>"),
    ]),
    dict(id="spring-sale", group="old-news", sortOrder=1, categories=["News"], startDatetime=1_600_000_000, endDatetime=1_650_000_000, translations=[
        t("en", "English", "An old post", "<p>This post has ended and is not shown.</p>"),
    ]),
]

def post_file(p):
    base = {"id": p["id"], "group": p["group"], "version": 1, "status": "live", "title": p["translations"][0]["subject"],
            "startDatetime": START, "endDatetime": END, "sortOrder": 0, "thumbnailUrl": "", "platforms": [], "categories": [],
            "gameVersion": "", "isFilteredByCountries": False, "filteringCountries": [], "isFilteredByLanguages": False}
    base.update(p)
    return base

os.makedirs(os.path.join(ROOT, "liveops", "posts"), exist_ok=True)
for p in POSTS:
    with open(os.path.join(ROOT, "liveops", "posts", p["id"] + ".json"), "w", encoding="utf-8") as f:
        json.dump(post_file(p), f, ensure_ascii=False, indent=2)
        f.write("\n")

index = {"indexVersion": 2, "baseUrl": "{backend}/liveops/posts/",
         "posts": [{"group": p["group"], "version": 1, "status": "live", "filename": p["id"] + ".json"} for p in POSTS],
         "posts2": []}
placements = {"version": 1, "placements": [
    {"id": "level_complete", "conditions": [{"type": "cooldown", "cooldown_type": "global", "constant_int": 300},
                                            {"type": "compare_greater_equal", "value": "played_day", "constant_int": 2}],
     "content": [{"url": "{backend}/liveops/promo/rolling-hills.html",
                  "click_url": "https://store.example.com/rolling-hills?gamePromoted=rolling_hills&utm_campaign=interstitial_hills",
                  "type": "interstitial"}]}]}

path = os.path.join(ROOT, "remote-config.json")
text = open(path, encoding="utf-8").read()
header = "".join(line + "\n" for line in text.splitlines() if line.startswith("//"))
config = json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))
config["kvzp_index"] = index
config["kvz_placements"] = placements
with open(path, "w", encoding="utf-8") as f:
    f.write(header + json.dumps(config, ensure_ascii=False, indent=2) + "\n")
