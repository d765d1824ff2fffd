#!/usr/bin/env python3
"""Writes the item catalogue of Brimlow (src/Brimlow.Game/content/catalogue/*.json) and the
content phrases of the translation tables (src/Brimlow.Game/content/lang/<lang>.content.json).

Deterministic: the same script always writes the same files. Run from the repository root:
    python3 tools/CatalogueGen/gen.py
"""
import json
import os
import random
import re

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "src", "Brimlow.Game", "content", "catalogue")
LANG = os.path.join(ROOT, "src", "Brimlow.Game", "content", "lang")
HERE = os.path.dirname(__file__)

rng = random.Random(20261223)
phrases = {"en": {}, "ru": {}, "de": {}}


def phrase(key, en, ru, de):
    for lang, text in (("en", en), ("ru", ru), ("de", de)):
        old = phrases[lang].get(key)
        if old is not None and old != text:
            raise SystemExit(f"phrase {key} defined twice with different {lang} text")
        phrases[lang][key] = text
    return key


def ident(text):
    return re.sub(r"[^a-z0-9]+", "_", text.lower().replace("'", "")).strip("_")


# ---------------------------------------------------------------- palettes
PALETTES = {
    "fire": ["#FF4500", "#FFA500", "#8B0000"],
    "ice": ["#E0F7FF", "#7FD4FF", "#2A6F9E"],
    "jungle": ["#2E4F2A", "#6B8E23", "#3B2F1E", "#A3B18A"],
    "desert": ["#C2A878", "#8C6B3F", "#E8D8B0"],
    "night": ["#0B0F2A", "#27305A", "#8A8FBF"],
    "neon": ["#39FF14", "#FF00E6", "#00E5FF"],
    "gold": ["#FFD700", "#B8860B", "#FFF2B0"],
    "blood": ["#7A0010", "#C0102A", "#1A0004"],
    "ocean": ["#003B5C", "#0077B6", "#90E0EF"],
    "candy": ["#FF8FC7", "#FFD1E8", "#8FD3FF"],
    "steel": ["#6E7B8B", "#B0BEC5", "#37474F"],
    "toxic": ["#A8FF00", "#2B3A00", "#E5FF7A"],
    "royal": ["#3A0CA3", "#7209B7", "#FFD166"],
    "rust": ["#8B3A1A", "#C4622D", "#3D2B1F"],
    "forest": ["#1B4332", "#40916C", "#95D5B2"],
    "sunset": ["#FF6B6B", "#FFB347", "#6A0572"],
    "arctic": ["#FFFFFF", "#CFD8DC", "#90A4AE"],
    "lava": ["#1A0A00", "#FF3D00", "#FFC400"],
    "mint": ["#B8F2E6", "#5EC2A8", "#1F6F5F"],
    "bone": ["#F2E8CF", "#BFB59E", "#5C5346"],
    "carbon": ["#111111", "#2B2B2B", "#5A5A5A"],
    "cobalt": ["#0047AB", "#1E90FF", "#0B1D3A"],
    "amber": ["#FFBF00", "#E08E0B", "#5C3A00"],
    "violet": ["#5A189A", "#9D4EDD", "#E0AAFF"],
    "sakura": ["#FFB7C5", "#FFFFFF", "#D6336C"],
    "copper": ["#B87333", "#E3A869", "#4A2A12"],
    "emerald": ["#046307", "#2ECC71", "#B9F6CA"],
    "crimson": ["#DC143C", "#2B0A10", "#FF8A9B"],
    "storm": ["#2F3E46", "#52796F", "#CAD2C5"],
    "sand": ["#F4E1C1", "#D9B382", "#A47148"],
    "plum": ["#5B2A4E", "#A4508B", "#F1C0E8"],
    "teal": ["#006D77", "#83C5BE", "#EDF6F9"],
    "electric": ["#0F0F3D", "#00F0FF", "#FFFFFF"],
    "pumpkin": ["#FF7518", "#2B1400", "#FFD8B0"],
    "olive": ["#556B2F", "#8F9779", "#2F3A1F"],
    "ruby": ["#9B111E", "#E0115F", "#FFC2D1"],
}

PATTERN_TEXT = {
    "camo": ("A soft-edged camouflage of blotches.", "Камуфляж из мягких пятен.", "Eine Tarnung aus weichen Flecken."),
    "stripes": ("Bold painted stripes.", "Широкие нарисованные полосы.", "Kräftige aufgemalte Streifen."),
    "gradient": ("A smooth fade from one colour to the next.", "Плавный переход от цвета к цвету.", "Ein sanfter Verlauf von Farbe zu Farbe."),
    "marble": ("Veined like polished marble.", "С прожилками, как полированный мрамор.", "Geädert wie polierter Marmor."),
    "carbon": ("A woven carbon finish.", "Плетёное карбоновое покрытие.", "Eine gewebte Carbon-Oberfläche."),
    "digital": ("A blocky digital pattern.", "Угловатый цифровой узор.", "Ein kantiges Digitalmuster."),
    "hex": ("A tight grid of hexagons.", "Плотная сетка шестиугольников.", "Ein dichtes Sechseckgitter."),
    "waves": ("Rolling waves of colour.", "Катящиеся волны цвета.", "Rollende Farbwellen."),
    "splatter": ("Paint splashed on with abandon.", "Краска, разбрызганная от души.", "Mit Schwung aufgespritzte Farbe."),
    "tiger": ("Ragged tiger stripes.", "Рваные тигровые полосы.", "Zerfranste Tigerstreifen."),
    "dots": ("A scatter of dots.", "Россыпь точек.", "Ein Tupfenmuster."),
    "circuit": ("Glowing circuit traces.", "Светящиеся дорожки схем.", "Leuchtende Leiterbahnen."),
    "flames": ("Licking flames along the body.", "Языки пламени вдоль корпуса.", "Züngelnde Flammen am Gehäuse."),
    "solid": ("A plain solid coat.", "Простое сплошное покрытие.", "Ein schlichter einfarbiger Anstrich."),
    "fade": ("Colours melting into each other.", "Цвета, перетекающие друг в друга.", "Ineinander verlaufende Farben."),
    "damascus": ("Layered steel with flowing grain.", "Слоистая сталь с текучим узором.", "Geschichteter Stahl mit fließender Maserung."),
}
for pat, (en, ru, de) in PATTERN_TEXT.items():
    phrase(f"PaintDesc/{pat}", en, ru, de)

# ---------------------------------------------------------------- tiers
TIERS = [
    # Colours stay at least 20 CIE76 apart for normal, protan, deutan and tritan vision (checked by a test).
    # name, colour, english, russian, german
    ("common", "#C8CDD6", "Common", "Обычное", "Gewöhnlich"),
    ("uncommon", "#60C0FE", "Uncommon", "Необычное", "Ungewöhnlich"),
    ("rare", "#4061CA", "Rare", "Редкое", "Selten"),
    ("mythical", "#8B00FF", "Mythical", "Мифическое", "Mythisch"),
    ("legendary", "#E0389D", "Legendary", "Легендарное", "Legendär"),
    ("ancient", "#DF391E", "Ancient", "Древнее", "Uralt"),
    ("unusual", "#FFC673", "Unusual", "Особое", "Außergewöhnlich"),
]
TIER_NAMES = [t[0] for t in TIERS]
# rarest first: the roll's weight of a tier is 5 to the power of its position here
ORDERED = list(reversed(TIER_NAMES))
NEXT = {"common": "uncommon", "uncommon": "rare", "rare": "mythical", "mythical": "legendary",
        "legendary": "ancient", "ancient": None, "unusual": None}
rarities = []
for i, (name, color, en, ru, de) in enumerate(TIERS):
    rarities.append({
        "name": name,
        "locName": phrase(f"Rarity/{name}", en, ru, de),
        "color": color,
        "soundDrop": f"sound/drop/{i}",
        # the share of the tier in crate prices follows the roll's weights at an empty luck charge
        "dropWeight": float(5 ** ORDERED.index(name)),
        "nextRarity": NEXT[name],
    })

# ---------------------------------------------------------------- categories and slots
TYPES = [
    ("pistol", "Pistols", "Пистолеты", "Pistolen"),
    ("smg", "SMGs", "Пистолеты-пулемёты", "Maschinenpistolen"),
    ("rifle", "Rifles", "Винтовки", "Gewehre"),
    ("sniper", "Sniper Rifles", "Снайперские винтовки", "Scharfschützengewehre"),
    ("shotgun", "Shotguns", "Дробовики", "Schrotflinten"),
    ("heavy", "Heavy Guns", "Тяжёлое оружие", "Schwere Waffen"),
    ("knife", "Knives", "Ножи", "Messer"),
    ("gloves", "Gloves", "Перчатки", "Handschuhe"),
]
TYPE_DESC = {
    "pistol": ("A sidearm for close quarters.", "Личное оружие для ближнего боя.", "Eine Seitenwaffe für kurze Distanzen."),
    "smg": ("Fast, light and loud.", "Быстрый, лёгкий и громкий.", "Schnell, leicht und laut."),
    "rifle": ("The workhorse of every gang.", "Рабочая лошадка любой банды.", "Das Arbeitstier jeder Bande."),
    "sniper": ("Patience, then one shot.", "Терпение, а потом один выстрел.", "Geduld, dann ein Schuss."),
    "shotgun": ("Settles arguments at the door.", "Решает споры прямо у двери.", "Klärt Streit direkt an der Tür."),
    "heavy": ("Too heavy to carry, too fun to leave.", "Слишком тяжёлое, чтобы носить, слишком весёлое, чтобы бросить.", "Zu schwer zum Tragen, zu lustig zum Liegenlassen."),
    "knife": ("A blade for the collector.", "Клинок для коллекционера.", "Eine Klinge für Sammler."),
    "gloves": ("Hand wear with style.", "Перчатки со стилем.", "Handschuhe mit Stil."),
}
item_types = []
for name, en, ru, de in TYPES:
    item_types.append({"name": name, "locTypeName": phrase(f"ItemType/{name}", en, ru, de)})
    phrase(f"ModelDesc/{name}", *TYPE_DESC[name])
SLOTS = {
    "Knife": ["knife"], "Gloves": ["gloves"], "Pistol": ["pistol"], "Rifle": ["rifle"],
    "Shotgun": ["shotgun", "heavy"], "Smg": ["smg"], "Sniper": ["sniper"],
}

# ---------------------------------------------------------------- models
MODELS = {
    "pistol": ["Hornet P8", "Marlow .45", "Kestrel Compact", ("Dusk Revolver", "Револьвер «Сумрак»", "Dämmerungsrevolver"), "Tern 9", "Gallant Five"],
    "smg": ["Rattler S10", "Mink MP", "Buzzard 45", "Scamp SX", "Weasel R7"],
    "rifle": ["Brimlow AR", "Kodiak KR", "Lancer M6", ("Vanta Carbine", "Карабин «Ванта»", "Vanta-Karabiner"), "Oriel Bullpup", "Stag C3"],
    "sniper": ["Longreach", "Heron LR", ("Silent Owl", "Тихая сова", "Stille Eule"), "Falconet DMR"],
    "shotgun": [("Mule Pump", "Помпа «Мул»", "Maultier-Pumpgun"), "Badger 12", ("Thunderclap", "Раскат грома", "Donnerschlag"), "Brawler Auto"],
    "heavy": ["Grizzly LMG", "Harrow HMG"],
    "knife": [("Crescent Blade", "Клинок-полумесяц", "Sichelklinge"), ("Fang Folder", "Складной клык", "Fangklappmesser"),
              ("Moth Flipper", "Нож-мотылёк", "Mottenmesser"), ("Wraith Dagger", "Кинжал призрака", "Geisterdolch"),
              ("Harpoon Edge", "Гарпунный нож", "Harpunenmesser"), ("Ridgeback Cleaver", "Тесак «Риджбек»", "Ridgeback-Hackbeil")],
    "gloves": [("Boxer Wraps", "Боксёрские бинты", "Boxerbandagen"), ("Racer Gloves", "Гоночные перчатки", "Rennhandschuhe"),
               ("Tactical Mitts", "Тактические перчатки", "Taktische Handschuhe"), ("Viper Grips", "Перчатки «Гадюка»", "Viper-Griffe")],
}
models = []
models_by_type = {}
for type_name, lst in MODELS.items():
    for entry in lst:
        en, ru, de = (entry, entry, entry) if isinstance(entry, str) else entry
        mid = ident(en)
        models.append({
            "name": mid,
            "item_name": phrase(f"Model/{mid}", en, ru, de),
            "item_description": f"ModelDesc/{type_name}",
            "type": type_name,
        })
        models_by_type.setdefault(type_name, []).append(mid)
GUN_MODELS = [m["name"] for m in models if m["type"] not in ("knife", "gloves")]
MODEL_TYPE = {m["name"]: m["type"] for m in models}

# ---------------------------------------------------------------- paints
paints = [{
    "name": "default",
    "description_tag": phrase("Paint/default", "Bare Steel", "Голая сталь", "Blanker Stahl"),
    "description_string": phrase("PaintDesc/default", "The model as it left the forge.", "Модель такой, какой она вышла из кузни.", "Das Modell, wie es aus der Schmiede kam."),
    "rarity": "unusual",
    "pattern": "solid",
    "colors": ["#9EA7B0", "#5F676F"],
}]
paints_by_tier = {t: [] for t in TIER_NAMES}
with open(os.path.join(HERE, "paints.txt"), encoding="utf-8") as f:
    for line in f:
        line = line.strip()
        if not line or line.startswith("#"):
            continue
        en, ru, de, pattern, palette, tier = line.split("|")
        pid = ident(en)
        colors = list(PALETTES[palette])
        rng.shuffle(colors)
        paint = {
            "name": pid,
            "description_tag": phrase(f"Paint/{pid}", en, ru, de),
            "description_string": f"PaintDesc/{pattern}",
            "rarity": tier,
            "pattern": pattern,
            "colors": colors,
        }
        if pattern not in ("solid", "gradient"):
            paint["scale"] = round(rng.uniform(0.7, 1.6), 2)
        paints.append(paint)
        paints_by_tier[tier].append(pid)

# ---------------------------------------------------------------- skinned items
PRICE = {
    "common": (0.03, 0.4), "uncommon": (0.1, 1.5), "rare": (0.5, 6.0), "mythical": (8.0, 40.0),
    "legendary": (25.0, 120.0), "ancient": (80.0, 450.0),
}
items = []
used_pairs = set()
paint_cursor = {t: 0 for t in TIER_NAMES}
for t in TIER_NAMES:
    rng.shuffle(paints_by_tier[t])
gun_cycle = list(GUN_MODELS)
rng.shuffle(gun_cycle)
gun_cursor = [0]


def next_paint(tier):
    pool = paints_by_tier[tier]
    p = pool[paint_cursor[tier] % len(pool)]
    paint_cursor[tier] += 1
    return p


def add_item(kind, model, paint, tier, price, stattrak, souvenir, contracts):
    name = f"{model}_{paint}"
    if (model, paint) in used_pairs:
        raise SystemExit("duplicate pair " + name)
    used_pairs.add((model, paint))
    # a tier with no next tier has nothing to trade up into
    contracts = contracts and NEXT.get(tier) is not None
    items.append({
        "name": name, "kind": kind, "item_model": model, "paintKit": paint, "rarity": tier,
        "basePrice": price, "hasStatTrak": stattrak, "hasSouvenir": souvenir, "hasContracts": contracts,
        "refIcon": f"item/{name}",
    })
    return name


def make_gun(tier, stattrak, souvenir, contracts, value=1.0):
    for _ in range(2000):
        model = gun_cycle[gun_cursor[0] % len(gun_cycle)]
        gun_cursor[0] += 1
        paint = next_paint(tier)
        if (model, paint) not in used_pairs:
            lo, hi = PRICE[tier]
            price = round(value * lo * (hi / lo) ** rng.random(), 2)
            return add_item("SkinnedGun", model, paint, tier, price, stattrak, souvenir, contracts)
    raise SystemExit("ran out of model/paint pairs for " + tier)


collections = []
CRATE_TIERS = [("uncommon", 4), ("rare", 5), ("mythical", 4), ("legendary", 2), ("ancient", 1)]
MAP_TIERS = [("common", 4), ("uncommon", 4), ("rare", 3), ("mythical", 2), ("legendary", 2), ("ancient", 1)]

CRATE_COLLECTIONS = [
    ("Harbor Lights", "Огни гавани", "Hafenlichter"),
    ("Ashfall", "Пеплопад", "Aschenregen"),
    ("Neon Alley", "Неоновый переулок", "Neongasse"),
    ("Frostbite Pass", "Перевал Стужи", "Frostpass"),
    ("Gilded Age", "Позолоченный век", "Vergoldete Ära"),
    ("Venom Vault", "Ядовитое хранилище", "Gifttresor"),
    ("Storm Front", "Штормовой фронт", "Sturmfront"),
    ("Ember Quarter", "Квартал углей", "Glutviertel"),
]
MAPS = [
    # name (shown as is), palette
    ("Saltmarsh", ["#6B8F71", "#C9D5B5", "#3E5641", "#E8E1C4"]),
    ("Ironworks", ["#4A4E52", "#B5651D", "#2B2D2F", "#D9A441"]),
    ("Old Quarry", ["#A89F91", "#6E6259", "#D8CFC4", "#4B4237"]),
    ("Lantern Row", ["#1F1B2E", "#F2A65A", "#5C4B8A", "#FCE4B8"]),
    ("Frostgate", ["#DDEFF7", "#7FA7C9", "#2F4A66", "#FFFFFF"]),
    ("Dune Bazaar", ["#E3B778", "#B5651D", "#7A4A24", "#F6E7C1"]),
    ("Cinder Docks", ["#2B2B2B", "#D1495B", "#5A5A66", "#EDAE49"]),
    ("Mossy Abbey", ["#3D5A3A", "#8DA47E", "#6B5B4B", "#C7C1A4"]),
]
MAP_RU_DE = {
    "Saltmarsh": ("Солончак", "Salzmarsch"), "Ironworks": ("Чугунка", "Eisenhütte"),
    "Old Quarry": ("Старый карьер", "Alter Steinbruch"), "Lantern Row": ("Фонарный ряд", "Laternengasse"),
    "Frostgate": ("Морозные врата", "Frosttor"), "Dune Bazaar": ("Базар в дюнах", "Dünenbasar"),
    "Cinder Docks": ("Угольные доки", "Schlackendocks"), "Mossy Abbey": ("Замшелое аббатство", "Moosabtei"),
}
SOUVENIR_MAPS = {"Saltmarsh", "Ironworks", "Old Quarry", "Lantern Row"}


def collection(kind, cid, en, ru, de, members):
    collections.append({
        "name": cid, "kind": kind,
        "locName": phrase(f"Collection/{cid}", en, ru, de),
        "locDesc": phrase(f"CollectionDesc/{cid}", f"Skins of the {en} collection.",
                          f"Скины коллекции «{ru}».", f"Skins der Kollektion „{de}“."),
        "items": members,
    })


# later collections (unlocked at higher ranks) are worth more
CRATE_VALUE = [1.0, 1.15, 1.35, 1.6, 1.9, 2.3, 2.8, 3.4]
MAP_VALUE = {"Saltmarsh": 1.2, "Ironworks": 1.5, "Old Quarry": 1.9, "Lantern Row": 2.6,
             "Frostgate": 1.0, "Dune Bazaar": 1.3, "Cinder Docks": 1.7, "Mossy Abbey": 2.2}
for ci, (en, ru, de) in enumerate(CRATE_COLLECTIONS):
    cid = ident(en)
    contracts = cid != "gilded_age"
    members = []
    for tier, n in CRATE_TIERS:
        for _ in range(n):
            # the top pieces of the venom vault are contraband: no trade-ups
            c = contracts and not (cid == "venom_vault" and tier in ("legendary", "ancient"))
            members.append(make_gun(tier, True, False, c, CRATE_VALUE[ci]))
    collection("CollectionUsual", cid, en, ru, de, members)

for name, _ in MAPS:
    cid = ident(name)
    ru, de = MAP_RU_DE[name]
    souvenir = name in SOUVENIR_MAPS
    members = [make_gun(tier, False, souvenir, True, MAP_VALUE[name]) for tier, n in MAP_TIERS for _ in range(n)]
    collection("CollectionUsual", cid, name, ru, de, members)

# knives and gloves
KNIFE_PRICE = (150.0, 1200.0)
GLOVE_PRICE = (100.0, 900.0)
unusual_paints = list(paints_by_tier["unusual"])
knife_items = {}
cursor = 0
for model in models_by_type["knife"]:
    lst = [add_item("SkinnedKnife", model, "default", "unusual", round(rng.uniform(120, 300), 2), True, False, False)]
    for _ in range(5):
        p = unusual_paints[cursor % len(unusual_paints)]
        cursor += 1
        lo, hi = KNIFE_PRICE
        lst.append(add_item("SkinnedKnife", model, p, "unusual", round(lo * (hi / lo) ** rng.random(), 2), True, False, False))
    knife_items[model] = lst
glove_items = {}
cursor = 7
for model in models_by_type["gloves"]:
    lst = []
    for _ in range(6):
        p = unusual_paints[cursor % len(unusual_paints)]
        cursor += 1
        lo, hi = GLOVE_PRICE
        lst.append(add_item("SkinnedGloves", model, p, "unusual", round(lo * (hi / lo) ** rng.random(), 2), False, False, False))
    glove_items[model] = lst

k = models_by_type["knife"]
g = models_by_type["gloves"]
collection("CollectionUnusualKnives", "blade_series_1", "Blade Series I", "Серия клинков I", "Klingenserie I",
           [i for m in k[:3] for i in knife_items[m]])
collection("CollectionUnusualKnives", "blade_series_2", "Blade Series II", "Серия клинков II", "Klingenserie II",
           [i for m in k[3:] for i in knife_items[m]])
collection("CollectionUnusualGloves", "glove_series_1", "Glove Series I", "Серия перчаток I", "Handschuhserie I",
           [i for m in g[:2] for i in glove_items[m]])
collection("CollectionUnusualGloves", "glove_series_2", "Glove Series II", "Серия перчаток II", "Handschuhserie II",
           [i for m in g[2:] for i in glove_items[m]])
collection("CollectionUnusual", "contraband_stash", "Contraband Stash", "Тайник контрабанды", "Schmuggelversteck",
           [knife_items[k[0]][1], knife_items[k[3]][2], glove_items[g[0]][0], glove_items[g[3]][1]])

# ---------------------------------------------------------------- ranks
RANK_TITLES = [
    ("Rookie", "Новичок", "Neuling"), ("Pickpocket", "Карманник", "Taschendieb"), ("Hustler", "Ловкач", "Gauner"),
    ("Scout", "Разведчик", "Kundschafter"), ("Dealer", "Торговец", "Händler"), ("Smuggler", "Контрабандист", "Schmuggler"),
    ("Fixer", "Решала", "Problemlöser"), ("Collector", "Коллекционер", "Sammler"), ("Broker", "Брокер", "Makler"),
    ("Baron", "Барон", "Baron"), ("Tycoon", "Воротила", "Tycoon"), ("Mogul", "Магнат", "Mogul"),
    ("Magnate", "Олигарх", "Magnat"),
]
xp_ranks = []
for n in range(1, 41):
    if n == 40:
        en, ru, de = "Legend of Brimlow", "Легенда Бримлоу", "Legende von Brimlow"
    else:
        t = RANK_TITLES[(n - 1) // 3]
        roman = ["I", "II", "III"][(n - 1) % 3]
        en, ru, de = (f"{t[0]} {roman}", f"{t[1]} {roman}", f"{t[2]} {roman}")
    xp_ranks.append({"name": f"level{n}", "locName": phrase(f"Rank/level{n}", en, ru, de), "refIcon": f"rank/{n}", "index": n})

# ---------------------------------------------------------------- skill groups
SKILL_TITLES = [("Lookout", "Дозорный", "Späher"), ("Runner", "Курьер", "Laufbursche"), ("Enforcer", "Громила", "Vollstrecker"),
                ("Sharpshooter", "Снайпер", "Scharfschütze"), ("Capo", "Капо", "Capo"), ("Kingpin", "Босс", "Pate")]
INCOMES = [5, 6, 7.5, 9, 11, 13, 15.5, 18, 21, 24.5, 28, 32, 36.5, 41, 46, 52, 58, 65]
skill_groups = []
for n in range(1, 19):
    t = SKILL_TITLES[(n - 1) // 3]
    roman = ["I", "II", "III"][(n - 1) % 3]
    skill_groups.append({
        "name": f"skillgroup{n}",
        "locName": phrase(f"SkillGroup/skillgroup{n}", f"{t[0]} {roman}", f"{t[1]} {roman}", f"{t[2]} {roman}"),
        "refIcon": f"skill/{n}", "baseIncome": float(INCOMES[n - 1]), "index": n,
    })

# ---------------------------------------------------------------- maps
battle_maps = [{"name": name, "refIcon": f"map/{name}", "palette": pal} for name, pal in MAPS]
# the map names the match shows, in each language ("Map/<id>"; the record's name stays the key)
for name, _ in MAPS:
    phrase(f"Map/{ident(name)}", name, *MAP_RU_DE[name])

# ---------------------------------------------------------------- crates
cases = []


def crate(kind, cid, en, ru, de, rank, colls=(), loot=(), increased=True, fixed=0.0, hidden=False,
          primary="#333333", secondary="#CCCCCC", style="set"):
    rec = {
        "name": cid, "kind": kind,
        "item_name": phrase(f"Case/{cid}", en, ru, de),
        "item_description": phrase(f"CaseDesc/{cid}", f"Open it and see what {en} holds.",
                                   f"Откройте и узнайте, что скрывает «{ru}».", f"Öffne sie und sieh, was in „{de}“ steckt."),
        "hidden": hidden, "refIcon": f"crate/{cid}",
        "dropsCollections": list(colls), "dropsLoot": list(loot),
        "usesIncreasesProbs": increased, "opensAtRank": f"level{rank}", "fixedPrice": float(fixed),
        "primaryColor": primary, "secondaryColor": secondary, "style": style,
    }
    if kind == "CaseCommunity":
        rec["refIconUnusual"] = f"crate/{cid}/unusual"
    cases.append(rec)


COMMUNITY = [
    ("harbor_crate", "Harbor Crate", "Ящик гавани", "Hafenkiste", 1, ["harbor_lights", "blade_series_1"], 0, "#0077B6", "#F2B53A"),
    ("ashfall_crate", "Ashfall Crate", "Ящик пеплопада", "Aschenkiste", 2, ["ashfall", "glove_series_1"], 0, "#4A4E52", "#FF6B35"),
    ("neon_crate", "Neon Crate", "Неоновый ящик", "Neonkiste", 4, ["neon_alley", "blade_series_2"], 0, "#1B0033", "#39FF14"),
    ("frostbite_crate", "Frostbite Crate", "Ящик стужи", "Frostkiste", 6, ["frostbite_pass", "glove_series_2"], 0, "#2A6F9E", "#E0F7FF"),
    ("gilded_crate", "Gilded Crate", "Позолоченный ящик", "Goldkiste", 9, ["gilded_age", "blade_series_1"], 25, "#3A2A00", "#FFD700"),
    ("venom_crate", "Venom Crate", "Ядовитый ящик", "Giftkiste", 12, ["venom_vault", "blade_series_2"], 0, "#1F3300", "#A8FF00"),
    ("storm_crate", "Storm Crate", "Штормовой ящик", "Sturmkiste", 16, ["storm_front", "glove_series_1"], 0, "#2F3E46", "#CAD2C5"),
    ("ember_crate", "Ember Crate", "Ящик углей", "Glutkiste", 20, ["ember_quarter", "glove_series_2", "blade_series_1"], 0, "#2B0A00", "#FF3D00"),
]
for cid, en, ru, de, rank, colls, fixed, p, s in COMMUNITY:
    crate("CaseCommunity", cid, en, ru, de, rank, colls, fixed=fixed, primary=p, secondary=s, style="community")

SETS = [
    ("frostgate_set", "Frostgate Set", "Набор «Морозные врата»", "Frosttor-Set", 3, "frostgate", 0),
    ("dune_bazaar_set", "Dune Bazaar Set", "Набор «Базар в дюнах»", "Dünenbasar-Set", 7, "dune_bazaar", 0),
    ("cinder_docks_set", "Cinder Docks Set", "Набор «Угольные доки»", "Schlackendocks-Set", 13, "cinder_docks", 8),
    ("mossy_abbey_set", "Mossy Abbey Set", "Набор «Замшелое аббатство»", "Moosabtei-Set", 18, "mossy_abbey", 0),
]
map_pal = dict(MAPS)
for cid, en, ru, de, rank, coll, fixed in SETS:
    pal = map_pal[next(n for n, _ in MAPS if ident(n) == coll)]
    crate("CaseBase", cid, en, ru, de, rank, [coll], increased=False, fixed=fixed, primary=pal[0], secondary=pal[1], style="set")

SOUVENIRS = [
    ("saltmarsh_souvenir", "Saltmarsh Souvenir Package", "Сувенирный набор «Солончак»", "Souvenirpaket Salzmarsch", 5, "saltmarsh", 0),
    ("ironworks_souvenir", "Ironworks Souvenir Package", "Сувенирный набор «Чугунка»", "Souvenirpaket Eisenhütte", 10, "ironworks", 12),
    ("old_quarry_souvenir", "Old Quarry Souvenir Package", "Сувенирный набор «Старый карьер»", "Souvenirpaket Alter Steinbruch", 15, "old_quarry", 0),
    ("lantern_row_souvenir", "Lantern Row Souvenir Package", "Сувенирный набор «Фонарный ряд»", "Souvenirpaket Laternengasse", 24, "lantern_row", 30),
]
for cid, en, ru, de, rank, coll, fixed in SOUVENIRS:
    pal = map_pal[next(n for n, _ in MAPS if ident(n) == coll)]
    crate("CaseSouvenirPkg", cid, en, ru, de, rank, [coll], increased=False, fixed=fixed, primary=pal[2], secondary=pal[3], style="souvenir")


def by_tier(coll_id, tier):
    c = next(c for c in collections if c["name"] == coll_id)
    tiers = {i["name"]: i["rarity"] for i in items}
    return [i for i in c["items"] if tiers[i] == tier]


lucky = (by_tier("harbor_lights", "uncommon")[:2] + by_tier("ashfall", "rare")[:3] + by_tier("neon_alley", "mythical")[:2]
         + by_tier("frostbite_pass", "legendary")[:1] + by_tier("storm_front", "ancient")[:1] + [knife_items[k[1]][0]])
street = (by_tier("saltmarsh", "common")[:3] + by_tier("ironworks", "uncommon")[:3] + by_tier("old_quarry", "rare")[:2]
          + by_tier("lantern_row", "mythical")[:2] + by_tier("mossy_abbey", "legendary")[:1])
kingpin = (by_tier("gilded_age", "mythical")[:2] + by_tier("venom_vault", "legendary")[:2] + by_tier("ember_quarter", "legendary")[:1]
           + by_tier("gilded_age", "ancient") + by_tier("venom_vault", "ancient") + [knife_items[k[2]][3], glove_items[g[1]][2]])
crate("CaseSelfopening", "lucky_capsule", "Lucky Capsule", "Счастливая капсула", "Glückskapsel", 11, loot=lucky,
      primary="#FF8FC7", secondary="#FFFFFF", style="selfopen")
crate("CaseSelfopening", "street_capsule", "Street Capsule", "Уличная капсула", "Straßenkapsel", 26, loot=street, increased=False,
      primary="#556B2F", secondary="#F4E1C1", style="selfopen")
crate("CaseSelfopening", "kingpin_capsule", "Kingpin Capsule", "Капсула босса", "Paten-Kapsel", 30, loot=kingpin, fixed=150,
      primary="#111111", secondary="#FFD700", style="selfopen")
crate("CaseBase", "contraband_crate", "Contraband Crate", "Контрабандный ящик", "Schmuggelkiste", 1,
      ["contraband_stash", "harbor_lights"], hidden=True, primary="#2B2B2B", secondary="#E5484D", style="set")

def expected_price(i):
    unc = i["kind"] in ("SkinnedKnife", "SkinnedGloves")
    m = 2 if unc else 5
    p = 0.1 if (i["hasStatTrak"] or i["hasSouvenir"]) else 0
    f = [1, .9, .8, .7, .75] if unc else [1, .8, .7, .6, .5]
    return sum((1 + p * (m - 1)) * x * 0.2 for x in f) * i["basePrice"]


def average_price(c):
    by_name = {i["name"]: i for i in items}
    coll = {col["name"]: col for col in collections}
    weight = {r["name"]: r["dropWeight"] for r in rarities}
    entries = [by_name[g] for cn in c["dropsCollections"] for g in coll[cn]["items"]] + [by_name[g] for g in c["dropsLoot"]]
    count = {}
    for e in entries:
        count[e["rarity"]] = count.get(e["rarity"], 0) + 1
    s = t = 0.0
    for e in entries:
        share = weight[e["rarity"]] / count[e["rarity"]]
        s += share
        t += share * expected_price(e)
    return t / s if s else 0.0


# hand-priced crates carry a premium over their average drop
PREMIUM = {"gilded_crate": 1.6, "cinder_docks_set": 1.25, "ironworks_souvenir": 1.3, "lantern_row_souvenir": 1.3, "kingpin_capsule": 1.15}
for c in cases:
    if c["name"] in PREMIUM:
        c["fixedPrice"] = float(round(average_price(c) * PREMIUM[c["name"]], 1))

# ---------------------------------------------------------------- rewards
rewards = []


def reward(rid, kind, **fields):
    rewards.append({"name": rid, "kind": kind, **fields})
    return rid


R = {}
for mult in (1.5, 2, 3, 4, 6, 8, 12):
    R[f"money{mult}"] = reward(f"reward_money_x{str(mult).replace('.', '_')}", "RewardMoney", dynamicMultToMatchIncome=float(mult))
for n in (1, 2, 3, 5, 10):
    R[f"spins{n}"] = reward(f"reward_fastspins_{n}", "RewardFastSpins", amount=n)
for tier in ("mythical", "legendary", "ancient", "unusual"):
    R[tier] = reward(f"reward_gun_{tier}", "RewardGunOfRarity", rewardRarity=tier)
REWARDS_BY_DIFF = {
    "Easy": [R["money1.5"], R["money2"], R["spins1"], R["spins2"]],
    "Medium": [R["money3"], R["money4"], R["spins3"], R["mythical"]],
    "Epic": [R["money6"], R["money8"], R["spins5"], R["legendary"]],
    "Legendary": [R["money12"], R["spins10"], R["ancient"], R["unusual"]],
}

# ---------------------------------------------------------------- quests
# the quest cards show these glyphs (icon/<name>)
QUEST_ICONS = {
    "QuestOpenAnyCases": "tab_cases", "QuestOpenCertainCase": "tab_cases", "QuestDropGun": "tab_inventory",
    "QuestCraftContracts": "tab_contracts", "QuestEarnMoney": "money", "QuestSpendMoney": "money",
    "QuestMatchesPlay": "tab_team", "QuestMatchesWin": "trophy", "QuestMatchesDraw": "check", "QuestMatchesLose": "close",
}
QUEST_KINDS = [
    # kind, amounts per difficulty, title, description (en, ru, de)
    ("QuestOpenAnyCases", [5, 15, 40, 100], ("Crate Cracker", "Взломщик ящиков", "Kistenknacker"),
     ("Open {0} crates", "Открой ящиков: {0}", "Öffne {0} Kisten")),
    ("QuestOpenCertainCase", [3, 8, 20, 50], ("Loyal Customer", "Постоянный клиент", "Stammkunde"),
     ("Open {0} × {1}", "Открой {1}: {0} шт.", "Öffne {0} × {1}")),
    ("QuestDropGun", [1, 1, 1, 1], ("Wanted", "Розыск", "Gesucht"),
     ("Get {0} from a crate", "Получи {0} из ящика", "Hol dir {0} aus einer Kiste")),
    ("QuestCraftContracts", [1, 3, 8, 20], ("Trader", "Меняла", "Tauschhändler"),
     ("Make {0} trade-up contracts", "Заключи контрактов обмена: {0}", "Schließe {0} Tauschverträge ab")),
    ("QuestEarnMoney", [0, 0, 0, 0], ("Money Maker", "Добытчик", "Geldmacher"),
     ("Earn {0}", "Заработай {0}", "Verdiene {0}")),
    ("QuestSpendMoney", [0, 0, 0, 0], ("Big Spender", "Транжира", "Großzügiger Kunde"),
     ("Spend {0}", "Потрать {0}", "Gib {0} aus")),
    ("QuestMatchesPlay", [2, 5, 12, 30], ("Regular", "Завсегдатай", "Stammspieler"),
     ("Play {0} matches", "Сыграй матчей: {0}", "Spiele {0} Matches")),
    ("QuestMatchesWin", [1, 3, 8, 20], ("Champion", "Чемпион", "Champion"),
     ("Win {0} matches", "Выиграй матчей: {0}", "Gewinne {0} Matches")),
    ("QuestMatchesDraw", [1, 1, 2, 3], ("Stalemate", "Пат", "Patt"),
     ("Draw {0} matches", "Сыграй вничью матчей: {0}", "Spiele {0} Matches unentschieden")),
    ("QuestMatchesLose", [1, 2, 5, 10], ("Tough Lessons", "Горькие уроки", "Harte Lektionen"),
     ("Lose {0} matches", "Проиграй матчей: {0}", "Verliere {0} Matches")),
]
MONEY_MULTS = [2.0, 5.0, 12.0, 30.0]
DIFFS = ["Easy", "Medium", "Epic", "Legendary"]
quests = []
for kind, amounts, title, desc in QUEST_KINDS:
    short = kind[len("Quest"):]
    phrase(f"Quest/{short}", *title)
    phrase(f"Quest/{short}/Desc", *desc)
    for d, diff in enumerate(DIFFS):
        q = {
            "name": f"quest_{ident(short)}_{diff.lower()}", "kind": kind, "amountToGo": float(amounts[d]),
            "difficulty": diff, "refIcon": f"icon/{QUEST_ICONS[kind]}", "locName": f"Quest/{short}", "locDesc": f"Quest/{short}/Desc",
            "availableRewards": REWARDS_BY_DIFF[diff],
        }
        if kind in ("QuestEarnMoney", "QuestSpendMoney"):
            q["dynamicMultToMatchIncome"] = MONEY_MULTS[d]
        quests.append(q)


# ---------------------------------------------------------------- write
def write(name, comment, obj):
    path = os.path.join(OUT, name)
    text = json.dumps(obj, ensure_ascii=False, indent=1)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(f"// {comment}\n// Written by tools/CatalogueGen/gen.py; edit the script, not this file.\n")
        f.write(text + "\n")


os.makedirs(OUT, exist_ok=True)
write("tiers.json", "Rarity tiers and the rarity roll's order (rarest first) and reset list.",
      {"rarities": rarities, "orderedRarities": ORDERED, "rarityResetCharge": ["unusual", "ancient", "legendary"]})
write("types.json", "Weapon categories and the categories each equipment slot accepts.",
      {"itemTypes": item_types, "equipmentSlots": SLOTS})
write("models.json", "Base models (a model without paint) and their weapon category.", {"models": models})
write("paints.json", "Paints: display name, tier, and the recipe the item pictures are drawn from.", {"paintKits": paints})
write("items.json", "Skinned items: one paint on one model.", {"itemsSkinned": items})
write("collections.json", "Collections of skinned items.", {"collections": collections})
write("cases.json", "Crates: what they drop, when they unlock, what they cost and how they look.", {"cases": cases})
write("ranks.json", "Player ranks 1 to 40.", {"xpRanks": xp_ranks})
write("skillgroups.json", "Gangster skill levels 1 to 18 and their base income per match.", {"skillGroups": skill_groups})
write("maps.json", "Match maps and their palettes.", {"battleMaps": battle_maps})
write("quests.json", "Quest templates, ten kinds for each difficulty.", {"quests": quests})
write("rewards.json", "Quest rewards.", {"questRewards": rewards})
with open(os.path.join(OUT, "DataCatalog.json"), "w", encoding="utf-8", newline="\n") as f:
    f.write("// The data catalog: the files that make it up, read in this order.\n")
    f.write(json.dumps({"files": ["tiers.json", "types.json", "models.json", "paints.json", "items.json",
                                  "collections.json", "cases.json", "ranks.json", "skillgroups.json", "maps.json",
                                  "rewards.json", "quests.json"]}, indent=1) + "\n")

os.makedirs(LANG, exist_ok=True)
for lang, table in phrases.items():
    with open(os.path.join(LANG, f"{lang}.content.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(dict(sorted(table.items())), ensure_ascii=False, indent=1) + "\n")

print(f"{len(items)} items, {len(paints)} paints, {len(models)} models, {len(collections)} collections, "
      f"{len(cases)} crates, {len(quests)} quests, {len(rewards)} rewards, {len(phrases['en'])} phrases")
