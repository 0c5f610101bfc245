"""Writes the UI layouts of the hero, skin and merge screens (content/layouts/UIForms/*.json).

Run from the repository root: python3 tools/scenegen/make_hero_menu_layouts.py
"""
import json
import os

OUT = os.path.join("content", "layouts", "UIForms")

WHITE = "#FFFFFFFF"
PANEL = "#000000A0"
DIM = "#000000C0"


def rect(anchor=(0.5, 0.5), size=(0, 0), pos=(0, 0), stretch=False, pivot=(0.5, 0.5)):
    if stretch:
        return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": list(size), "anchoredPosition": list(pos)}
    return {"anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot), "sizeDelta": list(size), "anchoredPosition": list(pos)}


def node(name, r, comps=None, children=None, active=True):
    n = {"name": name, "rect": r}
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    if not active:
        n["active"] = False
    return n


def image(sprite=None, color=WHITE, raycast=False, sliced=True, fill=None):
    c = {"type": "Image", "color": color, "raycastTarget": raycast}
    if sprite:
        c["sprite"] = sprite
        c["imageType"] = "Sliced" if sliced else "Simple"
    if fill is not None:
        c["imageType"] = "Filled"
        c["fillMethod"] = "Horizontal"
        c["fillAmount"] = fill
        c["fillOrigin"] = 0
    if sprite and not sliced:
        c["preserveAspect"] = True
    return c


def text(value="", size=28, color=WHITE, align="MiddleCenter", bold=False, best=True):
    c = {"type": "Text", "text": value, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False, "bold": bold}
    if best:
        c.update({"bestFit": True, "minSize": 12, "maxSize": size})
    return c


def outline(color="#000000AA"):
    return {"type": "Outline", "color": color}


def label(name, value, r, size=28, color=WHITE, align="MiddleCenter", bold=False, active=True):
    return node(name, r, [text(value, size, color, align, bold), outline()], active=active)


def button(name, r, caption_name, caption, sprite="UIAtlas/button_green", size=30, extra=None, active=True):
    children = [label(caption_name, caption, rect(stretch=True, size=(-16, -8)), size, bold=True)]
    if extra:
        children += extra
    return node(name, r, [image(sprite, raycast=True)], children, active)


def icon(name, r, sprite, active=True):
    return node(name, r, [image(sprite, sliced=False)], active=active)


def form(name, children, dim=None):
    root_children = []
    if dim:
        root_children.append(node("BG", rect(stretch=True), [image(None, dim, raycast=True)]))
    root_children += children
    return {"name": name, "rect": rect(stretch=True), "components": [{"type": "Canvas"}, {"type": "CanvasGroup"}],
            "children": [node("Root", rect(stretch=True), children=root_children)]}


def stat_rows(prefix_y):
    rows = []
    for i, (key, name) in enumerate([("Role.Damage", "Damage"), ("Role.Defense", "Defense"), ("Role.Life", "Life"), ("Role.Crit", "Crit")]):
        y = prefix_y - i * 46
        rows.append(node(name + "Row", rect((0.5, 1), (300, 42), (0, y)), children=[
            label(name + "Label", key, rect((0, 0.5), (110, 42), (55, 0)), 24, "#C8D2E0FF", "MiddleLeft"),
            label(name, "0", rect((0, 0.5), (100, 42), (165, 0)), 26, WHITE, "MiddleLeft"),
            label(name + "Additional", "", rect((0, 0.5), (90, 42), (255, 0)), 22, "#28FF45FF", "MiddleLeft"),
        ]))
    return rows


def progress(name_fill, name_full, name_text, r):
    return node("ProgressBar", r, [image("UIAtlas/bar_back", "#1C2433FF")], [
        node(name_fill, rect(stretch=True, size=(-6, -6)), [image("UIAtlas/bar_fill", "#3FA7FFFF", fill=0.0)]),
        node(name_full, rect(stretch=True, size=(-6, -6)), [image("UIAtlas/bar_fill", "#28D05AFF")], active=False),
        label(name_text, "0/0", rect(stretch=True), 22),
    ])


def role_form():
    cell = node("RoleListItem", rect((0, 0.5), (108, 160), (60, 0)), [image(None, "#00000001", raycast=True), {"type": "Toggle", "isOn": False}], [
        node("BgNormal", rect(stretch=True), [image("UIAtlas/bar_back", "#2B3A55FF")]),
        node("BgSelected", rect(stretch=True), [image("UIAtlas/bar_back", "#3F6FB0FF")], active=False),
        node("BgNotUnlock", rect(stretch=True), [image("UIAtlas/bar_back", "#26262BFF")], active=False),
        node("IconBG", rect((0.5, 1), (92, 92), (0, -52)), [image("UIAtlas/c_bg_head_0")]),
        icon("Icon", rect((0.5, 1), (84, 84), (0, -52)), "IconAtlas/icon_hero_10000"),
        node("NotUnlockMask", rect((0.5, 1), (92, 92), (0, -52)), [image(None, "#00000080")], active=False),
        node("Pitch", rect(stretch=True, size=(6, 6)), [image("UIAtlas/hud_select", "#FFE27AFF")], active=False),
        node("PitcOn", rect((0.5, 1), (100, 28), (0, -14)), [image("UIAtlas/bar_back", "#1E9E4CFF")], [
            label("InUseText", "Role.InUse", rect(stretch=True), 18)], active=False),
        label("NameText", "", rect((0.5, 0), (104, 30), (0, 46)), 20),
        node("LevelHolder", rect((0.5, 0), (104, 28), (0, 16)), children=[label("LevelText", "0", rect(stretch=True), 20, "#FFE27AFF")]),
        node("PriceHolder", rect((0.5, 0), (104, 28), (0, 16)), children=[
            node("PriceIcon", rect((0, 0.5), (28, 28), (20, 0)), [image("IconAtlas/icon_frag_10000", raycast=True, sliced=False)]),
            label("PriceText", "0", rect((0, 0.5), (70, 28), (68, 0)), 20)], active=False),
        # The unlock condition sits on a dark plate over the locked hero's icon, where two or three lines stay legible.
        node("ConditionText", rect((0.5, 1), (100, 84), (0, -52)),
             [image(None, "#000000B0"), dict(text("", 22, "#F2F5FAFF", bold=True), minSize=16), outline("#000000FF")], active=False),
        label("WaitText", "Role.JustWait", rect((0.5, 0.5), (104, 30), (0, 0)), 18, active=False),
        node("RedDot", rect((1, 1), (22, 22), (-10, -10)), [image("UIAtlas/red_dot", "#FFFFFFFF")], active=False),
        node("CanUnlock", rect((0.5, 0.5), (104, 30), (0, 10)), [{"type": "CanvasGroup"}], [
            label("CanUnlockText", "RoleCanUnlock", rect(stretch=True), 18, "#28FF45FF")], active=False),
    ], active=False)
    model = node("RoleModelPanel", rect((0.5, 1), (360, 760), (-180, -520)), children=[
        label("HeroName", "", rect((0.5, 1), (340, 56), (0, -30)), 38, WHITE, bold=True),
        node("ModelView", rect((0.5, 1), (340, 500), (0, -310)), [{"type": "ModelView", "fieldOfView": 30}]),
        node("RedDot", rect((0.5, 1), (22, 22), (150, -20)), [image("UIAtlas/red_dot", "#FFFFFFFF")], active=False),
        node("PriceHolder", rect((0.5, 1), (320, 40), (0, -590)), children=[
            node("FragmentSlider", rect((0, 0.5), (250, 32), (145, 0)), [image("UIAtlas/bar_back", "#1C2433FF"),
                {"type": "Slider", "interactable": False, "fillRect": "Root/RoleModelPanel/PriceHolder/FragmentSlider/Fill"}], [
                node("Fill", rect(stretch=True, size=(-6, -6)), [image("UIAtlas/bar_progress_bar_1")])]),
            node("FragmentIcon", rect((0, 0.5), (40, 40), (20, 0)), [image("IconAtlas/icon_frag_10000", sliced=False)]),
            label("FragmentText", "0/0", rect((0, 0.5), (250, 32), (145, 0)), 22)], active=False),
        node("UnlockHolder", rect((0.5, 1), (320, 40), (0, -590)), active=False),
        button("BtnUpgrade", rect((0.5, 1), (260, 84), (0, -670)), "UpgradeTXT", "Role.HeroLevelUpButton"),
        button("BtnUnlock", rect((0.5, 1), (260, 84), (0, -670)), "UnlockTXT", "Role.Unlocked", active=False),
        button("BtnDescribe", rect((0.5, 1), (56, 56), (150, -90)), "DescribeTXT", "", "UIAtlas/hud_circle", 30),
    ])
    prop = node("HeroPropertyShowPanel", rect((0.5, 1), (330, 700), (173, -500)), [image("UIAtlas/bar_back", PANEL)], [
        label("Level", "LV.1", rect((0.5, 1), (300, 44), (0, -34)), 32, "#FFE27AFF", bold=True),
        progress("UpgradeProgress", "UpgradeProgress2", "UpgradeProgressPercent", rect((0.5, 1), (290, 34), (0, -84))),
        label("PowerText", "", rect((0.5, 1), (300, 44), (0, -134)), 28),
    ] + stat_rows(-190) + [
        icon("SkillIcon", rect((0.5, 1), (64, 64), (-110, -420)), "IconAtlas/icon_hero_10000"),
        label("SkillTitle", "", rect((0.5, 1), (210, 40), (40, -410)), 26, "#FFE27AFF", "MiddleLeft"),
        label("SkillDescribe", "", rect((0.5, 1), (300, 220), (0, -580)), 22, "#DDE3EEFF", "UpperLeft"),
    ])
    skin_button = button("BtnSkin", rect((0.5, 1), (220, 84), (173, -900)), "SkinTXT", "Role.Skin", "UIAtlas/button_start", active=False)
    lst = node("RoleListPanel", rect((0.5, 0), (720, 190), (0, 300)), [image("UIAtlas/bar_back", PANEL, raycast=True), {"type": "RectMask2D"},
        {"type": "ScrollRect", "horizontal": True, "vertical": False, "content": "Root/RoleListPanel/Content", "viewport": "Root/RoleListPanel"}], [
        node("Content", rect((0, 0.5), (720, 170), (0, 0), pivot=(0, 0.5))), cell])
    return form("RoleForm", [node("Backdrop", rect(stretch=True), [image("UIAtlas/menu_bg")]), model, prop, skin_button, lst])


def hero_upgrade_form():
    lines = [node("SkillLine%d" % i, rect((0.5, 1), (600, 56), (0, -640 - i * 60))) for i in range(3)]
    box = node("Box", rect((0.5, 0.5), (640, 1100), (0, 0)), [image("UIAtlas/bar_back", "#18202EF0", raycast=True)], [
        label("Title", "Role.HeroLevelUpButton", rect((0.5, 1), (560, 60), (0, -44)), 36, bold=True),
        icon("HeroIcon", rect((0.5, 1), (120, 120), (-200, -160)), "IconAtlas/icon_hero_10000"),
        label("HeroName", "", rect((0.5, 1), (320, 50), (60, -130)), 32, WHITE, "MiddleLeft", True),
        label("Level", "1", rect((0.5, 1), (320, 44), (60, -180)), 28, "#FFE27AFF", "MiddleLeft"),
        progress("UpgradeProgress", "UpgradeProgress2", "UpgradeProgressPercent", rect((0.5, 1), (520, 36), (0, -262))),
        node("Stats", rect((0.5, 1), (340, 200), (0, -400)), children=stat_rows(-20)),
        node("Effects1", rect((0.5, 1), (120, 120), (-200, -160)), [image("UIAtlas/hud_select", "#FFE27AFF")], active=False),
        node("Effects2", rect((0.5, 1), (540, 200), (0, -400)), [image("UIAtlas/bar_back", "#FFE27A40")], active=False),
        node("Effects3", rect((0.5, 1), (520, 40), (0, -262)), [image("UIAtlas/bar_back", "#FFFFFF50")], active=False),
        label("SkillsTitle", "Role.Skills", rect((0.5, 1), (560, 44), (0, -590)), 28, "#C8D2E0FF"),
    ] + lines + [
        icon("GoldIcon", rect((0.5, 0), (44, 44), (-240, 240)), "IconAtlas/coin"),
        label("ConsumeGold", "", rect((0.5, 0), (200, 44), (-120, 240)), 26, WHITE, "MiddleLeft"),
        icon("DebrisImge", rect((0.5, 0), (44, 44), (40, 240)), "IconAtlas/icon_frag_10000"),
        node("AddSuiPian", rect((0.5, 0), (44, 44), (40, 240)), [image(None, "#00000001", raycast=True)]),
        label("ConsumeDebris", "", rect((0.5, 0), (200, 44), (160, 240)), 26, WHITE, "MiddleLeft"),
        button("UpgradeBT", rect((0.5, 0), (320, 100), (0, 120)), "UpgradeTXT", "Role.HeroLevelUpButton", "UIAtlas/button_start", 34,
               [label("UpgradeTitleTXT", "", rect((0.5, 1), (300, 1), (0, 0)), 2, active=False),
                node("RedDot", rect((1, 1), (24, 24), (-12, -12)), [image("UIAtlas/red_dot", "#FFFFFFFF")], active=False)]),
        button("UpgradeClose", rect((1, 1), (72, 72), (-36, -36)), "CloseTXT", "", "UIAtlas/button_close", 34),
    ])
    return form("HeroUpgradeForm", [box], DIM)


def hero_introduce_form():
    box = node("Box", rect((0.5, 0.5), (600, 700), (0, 0)), [image("UIAtlas/bar_back", "#18202EF0", raycast=True)], [
        icon("HeroIcon", rect((0.5, 1), (160, 160), (0, -130)), "IconAtlas/icon_hero_10000"),
        label("HeroName", "", rect((0.5, 1), (520, 56), (0, -250)), 34, WHITE, bold=True),
        label("HeroIntroduce", "", rect((0.5, 1), (520, 340), (0, -470)), 24, "#DDE3EEFF", "UpperLeft"),
        button("IntroduceClose", rect((1, 1), (72, 72), (-36, -36)), "CloseTXT", "", "UIAtlas/button_close", 34),
    ])
    return form("HeroIntroduceForm", [box], DIM)


def slot(name, r, batch):
    kids = [
        node("Activated", rect(stretch=True), children=[
            label("AttributeText", "", rect((0, 0.5), (r["sizeDelta"][0] - 90, 50), ((r["sizeDelta"][0] - 90) / 2 + 12, 0)), 24, WHITE, "MiddleLeft"),
            node("LockButton", rect((1, 0.5), (56, 56), (-36, 0)), [image("UIAtlas/icon_1", raycast=True, sliced=False)])]),
        node("NotActivated", rect(stretch=True), children=[
            node("VideoButton", rect((1, 0.5), (150, 54), (-84, 0)), [image("UIAtlas/an3", raycast=True)], [
                icon("VideoIcon", rect((0, 0.5), (36, 36), (22, 0)), "IconAtlas/icon_video"),
                node("ActivateText", rect((0, 0.5), (100, 50), (92, 0)), [text("ASpecialGunForm.Activated", 22, "#208048FF"), {"type": "Shadow", "color": "#A7ED93FF"}])])]
            + ([] if batch else [label("NotActivatedText", "ASpecialGunForm.Nonactivated", rect((0, 0.5), (200, 50), (112, 0)), 22, "#8A94A6FF", "MiddleLeft")]),
            active=False),
    ]
    if not batch:
        kids.append(node("RefineEffect", rect(stretch=True), [image("UIAtlas/bar_back", "#FFE27A60")], active=False))
    return node(name, r, [image("UIAtlas/bar_back", "#1C2433FF")], kids)


def skin_form():
    cell = node("SkinItem", rect((0, 0.5), (120, 150), (66, 0)), [image(None, "#00000001", raycast=True), {"type": "Toggle", "isOn": False}], [
        node("BgNormal", rect(stretch=True), [image("UIAtlas/bar_back", "#2B3A55FF")]),
        node("BgSelected", rect(stretch=True), [image("UIAtlas/bar_back", "#3F6FB0FF")], active=False),
        node("BgNotOwned", rect(stretch=True), [image("UIAtlas/bar_back", "#26262BFF")], active=False),
        icon("Icon", rect((0.5, 0.5), (96, 96), (0, 10)), "IconAtlas/icon_hero_10000"),
        node("NotOwnedMask", rect((0.5, 0.5), (96, 96), (0, 10)), [image(None, "#00000090")], active=False),
        node("PitcOn", rect(stretch=True, size=(6, 6)), [image("UIAtlas/hud_select", "#FFE27AFF")], active=False),
        node("Pitch", rect((0.5, 0), (110, 28), (0, 18)), [image("UIAtlas/bar_back", "#1E9E4CFF")], [label("WornText", "Skin.Worn", rect(stretch=True), 18)], active=False),
        label("NotActivatedText", "ASpecialGunForm.Nonactivated", rect((0.5, 0), (110, 28), (0, 18)), 18, "#8A94A6FF", active=False),
    ], active=False)
    counters = []
    for i, (name, sprite) in enumerate([("DiamondText", "IconAtlas/diamond"), ("GoldText", "IconAtlas/coin"), ("TicketText", "IconAtlas/icon_debris")]):
        x = -150 + i * 190
        counters.append(node(name.replace("Text", "Counter"), rect((0.5, 1), (180, 56), (x, -62)), [image("UIAtlas/bar_back", PANEL)], [
            icon(name.replace("Text", "Icon"), rect((0, 0.5), (44, 44), (26, 0)), sprite),
            label(name, "0", rect((0, 0.5), (120, 50), (110, 0)), 26)]))
    hero_panel = node("HeroPanel", rect((0.5, 1), (360, 640), (180, -470), pivot=(1, 0.5)), children=[
        label("SkinName", "", rect((0.5, 1), (320, 56), (0, -30)), 30, WHITE, bold=True),
        node("ModelView", rect((0.5, 1), (340, 560), (0, -340)), [{"type": "ModelView", "fieldOfView": 30}]),
    ])
    attr = node("AttributePanel", rect((0.5, 1), (340, 640), (800, -470)), [image("UIAtlas/bar_back", PANEL)], [
        label("AttributeTitle", "ASpecialGunForm.NowProperty", rect((0.5, 1), (340, 44), (0, -34)), 28, "#FFE27AFF"),
        slot("NowProperty0", rect((0.5, 1), (324, 70), (0, -100)), False),
        slot("NowProperty1", rect((0.5, 1), (324, 70), (0, -180)), False),
        slot("NowProperty2", rect((0.5, 1), (324, 70), (0, -260)), False),
        label("Describe", "ASpecialGunForm.Describe", rect((0.5, 1), (320, 80), (0, -340)), 20, "#C8D2E0FF"),
        button("RefineBT", rect((0.5, 1), (150, 80), (-80, -440)), "RefineTXT", "", "UIAtlas/button_green", 24),
        button("BatchBT", rect((0.5, 1), (150, 80), (80, -440)), "BatchTXT", "", "UIAtlas/button_start", 24),
        icon("RefinePriceIcon", rect((0.5, 1), (32, 32), (-120, -500)), "IconAtlas/icon_debris"),
        label("RefinePrice", "×0", rect((0.5, 1), (110, 36), (-60, -500)), 22),
        icon("BatchPriceIcon", rect((0.5, 1), (32, 32), (40, -500)), "IconAtlas/icon_debris"),
        label("BatchPrice", "×0", rect((0.5, 1), (110, 36), (100, -500)), 22),
        node("NotOwnedBG", rect(stretch=True), [image("UIAtlas/bar_back", "#101010E0", raycast=True)], active=False),
        node("UnlockDescribe", rect((0.5, 0.5), (310, 200), (0, 0)), children=[label("UnlockDescribeText", "", rect(stretch=True), 26, "#FFE27AFF")], active=False),
    ])
    rows = []
    for i in range(10):
        rows.append(node("PropertyListItem%d" % i, rect((0.5, 1), (600, 62), (0, -40 - i * 68)), [image("UIAtlas/bg_k", raycast=True), {"type": "Toggle", "isOn": False}], [
            node("SelectMark", rect(stretch=True, size=(4, 4)), [image("UIAtlas/hud_select", "#FFE27AFF")], active=False),
            node("PurpleEffect", rect(stretch=True), [image("UIAtlas/bar_back", "#FF76FC40")], active=False),
            node("GoldenEffect", rect(stretch=True), [image("UIAtlas/bar_back", "#FFF07540")], active=False),
        ] + [node("Place%d" % j, rect((0, 0.5), (196, 56), (100 + j * 200, 0)), children=[
            node("Marker", rect((0, 0.5), (10, 40), (6, 0)), [image("UIAtlas/bar_fill")], active=False),
            label("Text", "", rect(stretch=True, size=(-16, 0)), 20),
            label("Inactive", "ASpecialGunForm.Nonactivated", rect(stretch=True), 18, "#8A94A6FF", active=False)]) for j in range(3)]))
    batch = node("BatchWindow", rect(stretch=True), children=[
        node("BatchBG", rect(stretch=True), [image(None, DIM, raycast=True)]),
        node("Box", rect((0.5, 0.5), (660, 1260), (0, 0)), [image("UIAtlas/bar_back", "#18202EF8", raycast=True)], [
            label("Title", "ASpecialGunForm.BatchSophistication", rect((0.5, 1), (560, 60), (0, -40)), 34, bold=True),
            label("NowLabel", "ASpecialGunForm.NowProperty", rect((0.5, 1), (560, 40), (0, -96)), 24, "#FFE27AFF"),
            slot("Property0", rect((0.5, 1), (600, 60), (0, -150)), True),
            slot("Property1", rect((0.5, 1), (600, 60), (0, -216)), True),
            slot("Property2", rect((0.5, 1), (600, 60), (0, -282)), True),
            node("Rows", rect((0.5, 1), (620, 700), (0, -680)), [{"type": "VerticalLayoutGroup", "spacing": 6, "childControlWidth": False,
                "childControlHeight": False, "childForceExpandWidth": False, "childForceExpandHeight": False, "childAlignment": "UpperCenter"}], rows),
            button("ConfirmBT", rect((0.5, 0), (240, 90), (-140, 70)), "ConfirmTXT", "Dialog.Confirm", "UIAtlas/button_green"),
            button("AgainBT", rect((0.5, 0), (240, 90), (140, 70)), "AgainTXT", "ASpecialGunForm.Sophistication", "UIAtlas/button_start"),
            node("BatchEffect", rect(stretch=True), [image("UIAtlas/bar_back", "#FFFFFF30")], active=False),
            button("CloseBT", rect((1, 1), (72, 72), (-36, -36)), "CloseTXT", "", "UIAtlas/button_close", 34),
        ]),
    ], active=False)
    lst = node("SkinList", rect((0.5, 0), (720, 180), (0, 210)), [image("UIAtlas/bar_back", PANEL, raycast=True), {"type": "RectMask2D"},
        {"type": "ScrollRect", "horizontal": True, "vertical": False, "content": "Root/SkinList/Content", "viewport": "Root/SkinList"}], [
        node("Content", rect((0, 0.5), (720, 160), (0, 0), pivot=(0, 0.5))), cell])
    back = button("BackBT", rect((0, 1), (96, 64), (60, -62)), "BackTXT", "", "UIAtlas/button_close", 34)
    # The page sits over the bottom tab bar: its backdrop takes the taps that miss its own widgets.
    return form("SkinForm", [node("Backdrop", rect(stretch=True), [image("UIAtlas/menu_bg", raycast=True)])] + counters + [back, hero_panel, attr, lst, batch])


def compound_form():
    def slot_icon(name, x):
        return node(name, rect((0.5, 1), (120, 120), (x, -230)), [image("EquipQuality/k5")], [icon("Icon", rect(stretch=True, size=(-20, -20)), "IconAtlas/CompoundIcon")])
    cell = node("EquipCompoundItem", rect((0, 1), (120, 120), (70, -70)), [image("EquipQuality/k0", raycast=True)], [
        icon("Icon", rect(stretch=True, size=(-18, -18)), "IconAtlas/icon_w_30100"),
        node("QualityAmount", rect((0, 0), (50, 30), (28, 18)), [image("EquipQuality/k0_")], [label("Level", "1", rect(stretch=True), 20)]),
        node("Select", rect(stretch=True, size=(6, 6)), [image("UIAtlas/hud_select", "#28FF45FF")], active=False),
        node("BanSelect", rect(stretch=True), [image(None, "#000000A0")], active=False),
        node("Red", rect((1, 1), (22, 22), (-10, -10)), [image("UIAtlas/red_dot", "#FFFFFFFF")], active=False),
    ], active=False)
    debris = node("EquipDebrisItem", rect((0, 1), (120, 120), (70, -70)), [image("EquipQuality/k0", raycast=True)], [
        icon("Icon", rect(stretch=True, size=(-18, -18)), "IconAtlas/icon_w_30100"),
        label("Amount", "0", rect((0.5, 0), (110, 30), (0, 18)), 22),
        node("Mask", rect(stretch=True), [image(None, "#000000A0")], active=False),
        node("Select", rect(stretch=True, size=(6, 6)), [image("UIAtlas/hud_select", "#28FF45FF")], active=False),
        node("Red", rect((1, 1), (22, 22), (-10, -10)), [image("UIAtlas/red_dot", "#FFFFFFFF")], active=False),
    ], active=False)

    def describe(name, x):
        return node(name, rect((0.5, 1), (130, 130), (x, -230)), [image("EquipQuality/k5")], [
            icon("Icon", rect(stretch=True, size=(-20, -20)), "IconAtlas/CompoundIcon"),
            node("AmountBG", rect((0.5, 0), (110, 30), (0, 18)), [image(None, "#00000090")], [label("Amount", "0", rect(stretch=True), 22)], active=False)])
    equip_panel = node("EquipCompoundPanel", rect((0.5, 1), (680, 420), (0, -230)), children=[
        slot_icon("Material0", -220), slot_icon("Material1", -80), slot_icon("Material2", 60),
        label("Arrow", "", rect((0.5, 1), (40, 60), (140, -230)), 40),
        node("Result", rect((0.5, 1), (130, 130), (230, -230)), [image("EquipQuality/k5")], [icon("Icon", rect(stretch=True, size=(-20, -20)), "EquipQuality/Icon_wh")]),
        label("CompoundDescribe", "EquipCompound.ComDescribe", rect((0.5, 1), (620, 50), (0, -330)), 24, "#C8D2E0FF"),
        button("OneKeyPutIn", rect((0.5, 1), (220, 80), (-130, -400)), "OneKeyPutInTXT", "EquipCompound.OneKey", "UIAtlas/button_green"),
        button("CompoundBT", rect((0.5, 1), (220, 80), (130, -400)), "CompoundTXT", "EquipCompound.Compound", "UIAtlas/button_start"),
    ])
    debris_panel = node("DebrisCompoundPanel", rect((0.5, 1), (680, 420), (0, -230)), children=[
        describe("NowSelectDebris", -140), label("DebrisArrow", "", rect((0.5, 1), (60, 60), (0, -230)), 40), describe("TargetDebris", 140),
        label("CompoundDebrisDescribe", "Equip.DebrisDescribe", rect((0.5, 1), (620, 50), (0, -330)), 24, "#C8D2E0FF"),
        button("CompoundDebris", rect((0.5, 1), (240, 80), (0, -400)), "CompoundDebrisTXT", "Equip.Compound", "UIAtlas/button_start"),
    ], active=False)
    tabs = node("Tabs", rect((0.5, 1), (420, 70), (0, -120)), [{"type": "ToggleGroup", "allowSwitchOff": False}], [
        node("EquipTog", rect((0.5, 0.5), (200, 66), (-105, 0)), [image("UIAtlas/bar_back", "#2B3A55FF", raycast=True), {"type": "Toggle", "group": "Root/Box/Tabs", "isOn": True}], [
            node("EquipTogTXT", rect(stretch=True), [text("Equip.Equip", 28, "#FFFCCEFF"), {"type": "Shadow", "color": "#00000099"}])]),
        node("DebrisTog", rect((0.5, 0.5), (200, 66), (105, 0)), [image("UIAtlas/bar_back", "#2B3A55FF", raycast=True), {"type": "Toggle", "group": "Root/Box/Tabs", "isOn": False}], [
            node("DebrisTogTXT", rect(stretch=True), [text("Equip.Debris", 28, "#56667CFF"), {"type": "Shadow", "color": "#00000099"}])]),
    ])
    lst = node("EquipList", rect((0.5, 0), (660, 560), (0, 310)), [image("UIAtlas/bar_back", "#10161FFF", raycast=True), {"type": "RectMask2D"},
        {"type": "ScrollRect", "horizontal": False, "vertical": True, "content": "Root/Box/EquipList/EquipParent", "viewport": "Root/Box/EquipList"}], [
        node("EquipParent", rect((0.5, 1), (660, 560), (0, 0), pivot=(0.5, 1)), [{"type": "GridLayoutGroup", "cellSize": [120, 120], "spacing": [10, 10],
            "constraint": "FixedColumnCount", "constraintCount": 5, "padding": [10, 10, 10, 10]}]), cell, debris])
    anim = node("CompoundAnim", rect((0.5, 1), (660, 200), (0, -230)), children=[
        node("SonEquip", rect(stretch=True), [image("UIAtlas/bar_back", "#FFE27A50")], active=False)])
    box = node("Box", rect(stretch=True), children=[
        label("Title", "Equip.Compound", rect((0.5, 1), (500, 60), (0, -50)), 38, bold=True),
        tabs, equip_panel, debris_panel, anim,
        label("EquipListTXT", "EquipCompound.EquipList", rect((0.5, 0), (660, 44), (0, 890)), 26, "#C8D2E0FF"), lst,
        button("Exit", rect((0, 1), (96, 64), (60, -50)), "ExitTXT", "", "UIAtlas/button_close", 34),
    ])
    keep_out = node("CompoundKeepOut", rect(stretch=True), [image(None, "#00000001", raycast=True)], active=False)
    return form("EquipCompoundForm", [node("Backdrop", rect(stretch=True), [image("UIAtlas/menu_bg", raycast=True)]), box, keep_out])


def property_upgrade_tips_form():
    # below the unlock banner of the tips layer, which shows at the same time
    box = node("Box", rect((0.5, 0.5), (560, 260), (0, -80)), [image("UIAtlas/bar_back", "#18202EF0")], [
        label("Name", "", rect((0.5, 1), (520, 56), (0, -40)), 32, "#FFE27AFF", bold=True),
        label("Content1", "", rect((0.5, 1), (520, 60), (0, -110)), 26),
        label("Content2", "", rect((0.5, 1), (520, 60), (0, -180)), 26, "#28FF45FF"),
    ])
    return form("PropertyUpgradeTipsForm", [box])


def write(layout):
    path = os.path.join(OUT, layout["name"] + ".json")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(layout, f, ensure_ascii=False, indent=1)


if __name__ == "__main__":
    for make in (role_form, hero_upgrade_form, hero_introduce_form, skin_form, compound_form, property_upgrade_tips_form):
        write(make())
