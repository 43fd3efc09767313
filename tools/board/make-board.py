#!/usr/bin/python3
"""Writes each training board's lab scene assets/scenes/NAME.scene and its fault catalogue
assets/scenes/NAME.faults.json from the board's data: the star-delta board "HF_XSJ2" from circuit.py
(through star_delta.py), the forward-reverse board "HF_ZFZ2" from forward_reverse.py.

    python3 tools/board/make-board.py           # check the designs, then write the files
    python3 tools/board/make-board.py --check   # exit 1 when the committed files are not current
    python3 tools/board/make-board.py --board HF_ZFZ2   # one board only

The design checks of check.py run first; a board that fails them is not written.
"""

import argparse
import json
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import check      # noqa: E402
import circuit    # noqa: E402
import fault_range  # noqa: E402
import fault_run  # noqa: E402
import forward_reverse  # noqa: E402
import stray      # noqa: E402
import layout     # noqa: E402
import order as ordering  # noqa: E402
import star_delta  # noqa: E402
import textsize   # noqa: E402

ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
BOARDS = (star_delta, forward_reverse)
# The board being written: its module (star_delta, forward_reverse).
B = star_delta

PLATE = "#C9CED3"
# Text sizes in world units. At 1600 x 900 a unit is 83 px and digits stand 0.75 em, so 0.2 gives
# 12.5 px digits: the smallest size any text on the board may have.
MARK_EM = 0.2          # terminal marks, type labels, small legends
NAME_EM = 0.22         # lamp, button and strip names
FUSE_EM = 0.25
DEVICE_EM = 0.3        # designations on the large devices
WIRE_WIDTH = 0.036
DARK_BODIES = ("XT", "QS")
QS_HANDLE = (0.0, 0.0)          # the switch handle, from the switch body's centre
MOTOR_D = 1.4
# The board's controls (switches, buttons, knobs, the contactors' armatures, the meter's dial): a
# probe resting across one lets the pointer through its body to it.
RAISED = {"TakesPointerThrough": True}
BOX_SIZE = (2.9, 0.6)
LEGEND_Y = -4.62                # the colour legend's first row, lower right of the plate
LEGEND_SWATCH, LEGEND_GAP, LEGEND_MARGIN = 0.25, 0.1, 0.1   # a swatch's reach left of its text, the gap after a column, the room to the edge
AMMETER = (-1.1, -4.45)
KT_KNOB = (0.65, 0.06)          # the delay knob, from the relay body's centre
INK = "#1E2226"


# ---- small builders -------------------------------------------------------------------------------

def obj(name, pos=None, components=None, children=None, **kw):
    o = {"name": name}
    for k in ("id", "tag", "layer", "active"):
        if k in kw:
            o[k] = kw[k]
    if pos is not None:
        o["position"] = [round(v, 4) for v in pos]
    if "rotation" in kw:
        o["rotation"] = kw["rotation"]
    if "comment" in kw:
        o["//"] = kw["comment"]
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def shape(kind, size, colour, order, **kw):
    s = {"Shape": kind, "Size": [round(size[0], 4), round(size[1], 4)], "Color": colour, "Order": order}
    s.update(kw)
    return {"ShapeRenderer": s}


def text(t, size, colour, order=20, align=None):
    d = {"Text": t, "FontSize": size, "Color": colour, "Order": order}
    if align:
        d["Align"] = align
    return {"TextLabel": d}


def rect(name, x, y, w, h, colour, order, outline=None, round_=None, z=None, **kw):
    extra = {}
    if outline:
        extra["OutlineColor"] = outline
        extra["OutlineWidth"] = 0.03
    if round_ is not None:
        extra["Roundness"] = round_
    kind = "RoundedRectangle" if round_ is not None else "Rectangle"
    pos = [x, y] if z is None else [x, y, z]
    return obj(name, pos, shape(kind, (w, h), colour, order, **extra), **kw)


def label(name, x, y, t, size, colour=INK, order=20, z=None, align=None, **kw):
    pos = [x, y] if z is None else [x, y, z]
    return obj(name, pos, text(t, size, colour, order, align), **kw)


IDS = {}


def ref(key):
    """A reference to a cube or device by its board key, written with the object's scene id."""
    return "@" + IDS.get(key, key)


# ---- the board ------------------------------------------------------------------------------------

def cube_name(c):
    if c.kind == "point":
        if c.name_suffix is None:
            return "0+0"
        return "%d+%s" % (c.ident, c.name_suffix)
    return "%d+" % c.ident


def node_record(b, c, extra=None):
    rec = {}
    if c.links:
        rec["To"] = [ref(b.c(k).key) for k in c.links]
    if c.wires:
        rec["Xian"] = [ref(w) for w in c.wires]
    if c.zu_zhi:
        rec["ZuZhi"] = c.zu_zhi
    if not c.lian_tong:
        rec["LianTong"] = False
    if c.yuan_jian:
        rec["YuanJian"] = True
    if c.yuan_jian_1:
        rec["YuanJian_1"] = True
    if not c.ning:
        rec["Ning"] = False
    if c.duan_lu:
        rec["DuanLu"] = True
    if c.fault_ohms:
        rec["FaultOhms"] = c.fault_ohms
    if c.kind == "term":
        rec["LS"] = "./LS"
    if extra:
        rec.update(extra)
    return {"XSJQD_DL_Lian": rec}


def terminal(b, c):
    """A screw terminal: washer, screw (which turns out when opened) and its mark, printed on the
    device's side of the screw: the wires leave on the other."""
    x, y = c.pos
    comps = {}
    comps.update(shape("Circle", (0.23, 0.23), "#B9BEC4", 30, OutlineColor="#5E646B", OutlineWidth=0.025))
    comps["BoxCollider"] = {"Size": [0.26, 0.26, 0.2]}
    comps.update(node_record(b, c))
    dx, dy = mark_offset(b, c)
    kids = [
        obj("LS", [0, 0, -0.01], dict(shape("Circle", (0.15, 0.15), "#D7DBDF", 31, OutlineColor="#4A5056", OutlineWidth=0.02),
                                      AnimationPlayer={"States": {"LS": "LS", "LS2": "LS2"}}),
            [obj("CaoKou", [0, 0, -0.005], shape("Rectangle", (0.13, 0.028), "#4A5056", 32))]),
        label("Hao", dx, dy, c.mark, MARK_EM, mark_ink(c), 33),
        # The terminal's identifier as id, on a point at its centre.
        obj("Bian", [0, 0, 0], id=str(c.ident)),
    ]
    return obj(cube_name(c), [x, y, 0], comps, kids, id=c.key, tag="Cube")


def point(b, c, comps=None):
    """A measuring point a device renames: probed like a terminal, but outside the circuit."""
    x, y = c.pos
    base = dict(shape("Circle", (0.17, 0.17), "#C8A951", 30, OutlineColor="#6B5A24", OutlineWidth=0.02))
    base["BoxCollider"] = {"Size": [0.22, 0.22, 0.2]}
    if comps:
        base.update(comps)
    kids = []
    if c.mark:
        dx, dy = mark_offset(b, c)
        kids.append(label("Hao", dx, dy, c.mark, MARK_EM, "#5A4A10", 33))
    return obj(cube_name(c), [x, y, 0], base, kids, id=c.key, tag="Cube")


def mark_offset(b, c):
    """Where a terminal's or point's mark goes: toward the device's body from a terminal row, to the
    left of a point that sits on the body itself."""
    # The earth screw on the motor's round frame: its mark beside it, off the frame.
    if b.devices[c.device]["kind"] == "motor" and c.mark == "PE":
        return 0.26, 0
    rows = {t.pos[1] for t in b.cubes.values() if t.kind == "term" and t.device == c.device}
    if c.pos[1] not in rows or b.devices[c.device].get("marks") == "left":
        return -0.26, 0
    return 0, -layout.side(b, c) * 0.26


def mark_ink(c):
    return "#E6E9EC" if c.device in DARK_BODIES else INK


def hidden(b, c, extra=None, comps=None):
    """A cube inside a device: no collider, nothing drawn."""
    d = node_record(b, c, extra)
    if comps:
        d.update(comps)
    return obj(cube_name(c), None, d, id=IDS[c.key])


def wire(b, w):
    colour = B.COLOURS[w.phase]
    pts = [[p[0], p[1], 0] for p in w.points]
    width = 0.07 if w.phase == "B" else WIRE_WIDTH
    comps = {"LineDrawer": {"WorldSpace": False, "Width": width, "Color": colour, "Order": 12 if w.phase == "C" else 11,
                            "Positions": pts},
             "AnimationPlayer": {"States": {"xian": "xian", "xian2": "xian2"}}}
    comps.update(node_record(b, w))
    # The wire number on a ferrule at each end, threaded on the lead in front of the wire; "text"
    # is the one at the first end, which a terminal shows on hover. Where wires share a screw they
    # share its number, and only the terminal's first wire shows it.
    kids = []
    for name, f in zip(("text", "text2"), w.ferrules):
        shown = b.c(f.terminal).wires[0] == w.key
        kids.append(obj(name, [f.x, f.y, -0.01], dict(
            shape("RoundedRectangle", (f.w, f.h), "#F7F6F0", 14, Roundness=0.3, OutlineColor="#8E949B", OutlineWidth=0.012),
            **text(f.number, layout.FERRULE_EM, INK, 15)), **({} if shown else {"active": False})))
    if not w.ferrules and len(w.points) > 2:
        # The star bridge: its name above the copper.
        p, q = w.points[1], w.points[2]
        kids.append(obj("text", [(p[0] + q[0]) / 2, p[1] + 0.2, -0.01], text(w.label, MARK_EM, "#7A4A12", 15)))
    elif not w.ferrules:
        # A strap between two studs has no room for its name: a terminal's hover shows it.
        kids.append(obj("text", [w.points[0][0], w.points[0][1], -0.01], text(w.label, MARK_EM, "#7A4A12", 15), active=False))
    for i, seg in enumerate(getattr(w, "extra", [])):
        kids.append(obj("Tiao%d" % i, None, {"LineDrawer": {"WorldSpace": False, "Width": width, "Color": colour, "Order": 11,
                                                         "Positions": [[p[0], p[1], 0] for p in seg]}}))
    return obj(cube_name(w), [0, 0, 0], comps, kids, id=IDS[w.key])


def device_drawings(b):
    out = []
    for key, d in b.devices.items():
        kind = d["kind"]
        x, y = d["x"], d["y"]
        if kind == "strip":
            out.append(obj("XT", [x, y, 0.3], shape("RoundedRectangle", (d["w"], d["h"]), "#3A3F46", 20, Roundness=0.2),
                           [label("Ming", 0, -d["h"] / 2 - 0.24, d["label"], NAME_EM, INK, 21)]))
        elif kind == "pebar":
            out.append(obj("PEPai", [x, y, 0.3], shape("RoundedRectangle", (d["w"], d["h"]), "#8CC63F", 20, Roundness=0.3,
                                                         OutlineColor="#4C7A1E", OutlineWidth=0.02),
                           []))
        elif kind == "bar":
            out.append(obj("NPai", [x, y, 0.3], shape("RoundedRectangle", (d["w"], d["h"]), "#8FC9EA", 20, Roundness=0.3,
                                                        OutlineColor="#3C7FA8", OutlineWidth=0.02),
                           [label("Ming", 0, -d["h"] / 2 - 0.24, d["label"], NAME_EM, INK, 21)]))
    return out


def build_scene(b, order, catalogue):
    layout.route_all(b)
    BOARD[:] = [b]
    objs = []
    objs.append(obj("Main Camera", [0, 0, -10], {"Camera": {"OrthographicSize": 5.4, "Background": "#30363D"}}))

    # The mounting plate with its title, legend and the room kept free for the fault-finding run.
    x0, y0, x1, y1 = B.PLATE
    plate = [
        rect("Ban", (x0 + x1) / 2, (y0 + y1) / 2, x1 - x0, y1 - y0, PLATE, 1, outline="#8C939B", round_=0.02, z=1),
        # Right of centre and a little smaller, to leave the top bar's left for the trainee's name.
        label("BiaoTi", (x0 + x1) / 2 + 0.8, 5.03, B.TITLE, 0.26, "#F0F2F4", 40, z=0.5),
    ]
    # The colour legend in the plate's lower right corner, under the way back to the menu.
    # Three columns as wide as their longest text, the last ending a margin inside the plate's right edge.
    legend = [("L1", "L1 黄"), ("L2", "L2 绿"), ("L3", "L3 红"), ("N", "N 淡蓝"), ("C", "控制 黑"), ("PE", "PE 黄绿")]
    widths = [max(textsize.width(t, MARK_EM) for _, t in legend[c::3]) for c in range(3)]
    left = x1 - LEGEND_MARGIN - sum(widths) - 2 * (LEGEND_SWATCH + LEGEND_GAP)
    columns = [left + sum(widths[:c]) + c * (LEGEND_SWATCH + LEGEND_GAP) for c in range(3)]
    for i, (k, t) in enumerate(legend):
        plate.append(obj("TuLi%d" % i, [columns[i % 3], LEGEND_Y - (i // 3) * 0.34, 0.5],
                         {"LineDrawer": {"WorldSpace": False, "Width": 0.05, "Color": B.COLOURS[k], "Order": 3,
                                         "Positions": [[-LEGEND_SWATCH, 0, 0], [-0.08, 0, 0]]}},
                         [label("Zi", 0.0, 0, t, MARK_EM, INK, 4, align="Left")]))
    objs.append(obj("MianBan", None, None, plate))

    objs.append(obj("SheBei", None, None, device_drawings(b) + device_bodies(b)))
    # Terminals, measuring points and the cubes inside the devices.
    terms = [terminal(b, c) for c in b.cubes.values() if c.kind == "term"]
    objs.append(obj("DuanZi", None, None, terms, comment="screw terminals; each id is the terminal's mark"))
    objs.append(obj("CeLiangDian", None, None, measuring_points(b)))
    inner = []
    for c in b.cubes.values():
        if c.kind in ("contact", "elem", "lead", "inner", "marker", "weld", "leak") and c.key not in b.device_owned:
            inner.append(hidden(b, c, comps=INNER_BEHAVIOURS.get(c.key, lambda: None)()))
    objs.append(obj("NeiBu", None, None, inner))
    objs.append(obj("DaoXian", None, None, [wire(b, w) for w in b.cubes.values() if w.kind == "wire"]))
    objs.extend(devices_with_behaviours(b))
    objs.append(controller(b, order))
    objs.extend(meter_and_probes())
    objs.extend(instruments())
    objs.append(obj("getFromJavascript", None, {"getFromJavascript": {"ASS": "ASS", "WrStrs": [str(b.c(k).ident) for k, *_ in catalogue]}}))
    objs.append(obj("TO_00", [-20, 0, -15], dict(shape("RoundedRectangle", (0.62, 0.3), "#FFF7C2", 90, Roundness=0.4,
                                                        OutlineColor="#8A7A2A", OutlineWidth=0.02),
                                                  **text("", MARK_EM, INK, 91))))
    objs.append(canvas())
    # The way back to the main menu asks first, as Esc does: both show the question of FanHuiCanvas.
    objs.append(obj("FanHui", [4.9, 5.03, -0.5], dict(shape("RoundedRectangle", (2.3, 0.5), "#3A4656", 80, Roundness=0.4,
                                                          OutlineColor="#9FB0C2", OutlineWidth=0.03),
                                                    BoxCollider={"Size": [2.3, 0.5, 0.2]},
                                                    UiButton={"target": "FanHuiCanvas", "behaviour": "UIManager_Esc", "operation": "Onbutton"}),
                    [label("WenZi", 0, 0, "返回主菜单", 0.2, "#FFFFFF", 81)]))
    objs.append({"name": "FanHuiCanvas", "template": "Prefabs/p_Lab_Esc"})
    return objs


def device_bodies(b):
    """The devices' bodies with their designations and type labels, all inside the body between its
    terminal rows, where no wire runs."""
    out = []
    d = b.devices
    # QS: the handle itself is the switch at ASS/Kuang/KG/KG_G (under the controller); it stands up
    # for ON and lies toward OFF.
    q = d["QS"]
    hx = QS_HANDLE[0]
    out.append(obj("QS", [q["x"], q["y"], 0.3], shape("RoundedRectangle", (q["w"], q["h"]), "#3D434B", 20, Roundness=0.06),
                   [label("Ming", -0.7, 0.4, "QS", DEVICE_EM, "#F2F4F6", 22), label("KaiZi", hx, 0.5, "ON", MARK_EM, "#BFEBC6", 22),
                    label("XingHao", -0.45, -0.54, B.MODELS["QS"], MARK_EM, "#D5DADF", 22),
                    # Not "Fen": the meter finds the scoring by that name.
                    label("GuanZi", hx - 0.62, 0.0, "OFF", MARK_EM, "#F6C9C9", 22)]))
    for dev in (k for k, v in d.items() if v["kind"] == "fuses"):
        f = d[dev]
        out.append(obj(dev, [f["x"], f["y"], 0.4], shape("RoundedRectangle", (f["w"], f["h"]), "#E4E1D8", 19, Roundness=0.06,
                                                           OutlineColor="#8A877E", OutlineWidth=0.03),
                       [label("Ming", 0, 0.53, dev, FUSE_EM, INK, 24), label("XingHao", 0, -0.53, B.MODELS[dev], MARK_EM, "#3E444A", 24)]))
    # Lamps and buttons: the head on a narrow base that runs to the terminals, down to a row below
    # the head or up to one above it.
    heads = [(k, 0.5) for k, v in d.items() if v["kind"] == "lamp"] + [(k, 0.56) for k, v in d.items() if v["kind"] == "button"]
    for key, head in heads:
        l = d[key]
        row = l.get("row", circuit.ROW1_BOTTOM) - l["y"]
        far = 0.72 if row < 0 else -0.72
        base_h = abs(far - row)
        kids = [obj("Zuo", [0, (far + row) / 2, 0.05], shape("RoundedRectangle", (l["w"], base_h), "#DCDFE2", 18, Roundness=0.08,
                                                               OutlineColor="#8C939B", OutlineWidth=0.02))]
        if key.startswith("HL"):
            kids.append(obj("Zhao", [0, 0, -0.01], shape("Circle", (0.38, 0.38), _dim(l["colour"]), 20)))
        kids += [label("Ming", 0, 0.47, key, NAME_EM, INK, 24), label("Yong", 0, -0.46, l["text"], MARK_EM, INK, 24)]
        out.append(obj(key + "_Ti", [l["x"], l["y"], 0.4], shape("Circle", (head, head), "#2E3238", 19), kids))
    for key in (k for k, v in d.items() if v["kind"] in ("contactor", "relay", "overload")):
        k = d[key]
        colour = "#E9EAE6" if k["kind"] != "overload" else "#DCDFE3"
        name_x = -k["w"] / 2 + (0.3 if k["kind"] == "relay" else 0.43)
        plate_x = {"relay": -0.47, "overload": 0.4}.get(k["kind"], -0.23)
        out.append(obj(key + "_Ti", [k["x"], k["y"], 0.4], shape("RoundedRectangle", (k["w"], k["h"]), colour, 19, Roundness=0.05,
                                                               OutlineColor="#7A8088", OutlineWidth=0.03),
                       [label("Ming", name_x, 0.43 if k["kind"] == "overload" else 0.33, k["label"], DEVICE_EM, INK, 24),
                        label("XingHao", plate_x, -0.45, B.MODELS[key], MARK_EM, "#3E444A", 24)]))
    m = d["M"]
    bx, by = m["box"]
    r = MOTOR_D / 2
    out.append(obj("M_Ti", [m["x"], m["y"], 0.4], shape("Circle", (MOTOR_D, MOTOR_D), "#5F7F9A", 19, OutlineColor="#2F4454", OutlineWidth=0.05),
                   [label("Ming", -r - 0.4, r - 0.2, "M 3~", DEVICE_EM, INK, 24),
                    label("MingPai", r + 1.15, -0.5, B.MODELS["M"], MARK_EM, INK, 24)]))
    # The terminal box, its studs from its top edge down, and the leads from the windings in their sleeve.
    box_w, box_h = m.get("box_size", BOX_SIZE)
    left = bx - box_w / 2
    out.append(obj("M_YinXian", [(m["x"] + r + left) / 2, by - box_h / 2, 0.45],
                   shape("RoundedRectangle", (left - m["x"] - r + 0.2, 0.36), "#4B6479", 17, Roundness=0.3)))
    out.append(obj("M_HeZi", [bx, by - box_h / 2, 0.4], shape("RoundedRectangle", (box_w, box_h), "#E3E5E2", 18, Roundness=0.08,
                                                                OutlineColor="#5F7F9A", OutlineWidth=0.04),
                   [label("Ming", 0, -box_h / 2 - 0.22, "电动机接线盒", NAME_EM, INK, 24)]))
    return out


def _dim(hex_colour):
    r, g, bb = (int(hex_colour[i:i + 2], 16) for i in (1, 3, 5))
    return "#%02X%02X%02X" % (r // 3 + 20, g // 3 + 20, bb // 3 + 20)


def measuring_points(b):
    out = []
    for c in b.cubes.values():
        if c.kind != "point":
            continue
        if c.fuse:
            rec = {"XSJQD_DL_Lian": {"ZuZhi": c.zu_zhi, "Ning": False}, "XSJQD_FU1000": {"FU": ref(c.fuse)}}
            out.append(point(b, c, rec))
        else:
            # A node record of its own, so that every cube a probe can rest on has one.
            out.append(point(b, c, {"XSJQD_DL_Lian": {"Ning": False}}))
    return out


def devices_with_behaviours(b):
    """Objects that carry the devices' behaviours (contactors, relay, switches, lamps, fuses, motor)."""
    d = b.devices
    out = []
    # Contactors: pressing the body pushes the armature by hand.
    contacts = {key: (no, nc) for key, no, nc in b.contactors}
    for key in (k for k, v in d.items() if v["kind"] == "contactor"):
        k = d[key]
        no, nc = contacts[key]
        km = {"To": [ref(key + ".A1"), ref(key + ".A2")], "To_Name": ["2222", "1111"],
              "KG_YouDian": [ref(c) for c in no], "KG_MeiDian": [ref(c) for c in nc], "Ky": "./XiHe"}
        if key in getattr(b, "release", {}):
            km["ShiFang"] = b.release[key]
        out.append(obj(key, [k["x"] - 0.15, k["y"] - 0.02, 0.2], {
            "BoxCollider": {"Size": [1.2, 0.9, 0.2], **RAISED},
            "XSJQD_KM": km,
            "XSJQD_KM_0_OM": {"Dian1": ref(key + ".43"), "Dian2": ref(key + ".44"), "Name": "%d+%d" % (B.KM_LABEL[key], B.KM_LABEL[key])},
        }, [obj("XianTie", [0, 0, 0.05], shape("RoundedRectangle", (0.95, 0.4), "#9DA3AA", 21, Roundness=0.15)),
            obj("XiHe", [0, 0, 0.04], shape("RoundedRectangle", (0.95, 0.4), "#4E9A5A", 22, Roundness=0.15),
                [label("Zi", 0, 0, "吸合", MARK_EM, "#FFFFFF", 23)], active=True)],
            id=key))
    if "KT" in d:
        out.append(time_relay(d["KT"]))
    out.extend(overload_and_buttons(b))
    out.extend(lamps_fuses_motor(b))
    return out


def time_relay(k):
    """The time relay: its coil, delay knob and the two lamps of timing and timed out."""
    kx, ky = k["x"], k["y"]
    return obj("KT", [kx, ky, 0.2], {
        "XSJQD_KT_30": {"cube": ref("KT.K15"), "KT": "KT/XianQuan", "JDQ": "KT/XuanNiu", "DengA": "KT/DengA", "DengB": "KT/DengB",
                        "Dian1": ref("KT.25"), "Dian3": ref("KT.28"), "Dian4": ref("KT.26"), "Dian6": ref("KT.18"), "Dian8": ref("KT.15")},
    }, [
        obj("XianQuan", [-0.65, -0.12, 0], {
            "BoxCollider": {"Size": [0.6, 0.45, 0.2], **RAISED},
            "XSJQD_KM": {"To": [ref("KT.A1"), ref("KT.A2")], "To_Name": ["2222", "1111"],
                         "KG_YouDian": [ref("KT.K13")], "KG_MeiDian": [ref("KT.fault")], "Ky": "./XiHe"}},
            [obj("XianTie", [0, 0, 0.05], shape("RoundedRectangle", (0.5, 0.36), "#9DA3AA", 21, Roundness=0.15)),
             obj("XiHe", [0, 0, 0.04], shape("RoundedRectangle", (0.5, 0.36), "#4E9A5A", 22, Roundness=0.15))]),
        obj("XuanNiu", [KT_KNOB[0], KT_KNOB[1], 0], {
            "BoxCollider": {"Size": [0.7, 0.7, 0.2], **RAISED},
            "XSJQD_Trun1": {"Nun": B.KT_DELAY}},
            [obj("Ti", [0, 0, 0.01], shape("Circle", (0.5, 0.5), "#3B4149", 21, OutlineColor="#111316", OutlineWidth=0.03)),
             obj("KeXian", [0, 0.15, 0], shape("Rectangle", (0.05, 0.2), "#F2F2F2", 22))], rotation=B.KT_DELAY * 9),
        # The delay scale is in seconds; its unit sits in the quarter the scale leaves free.
        label("YanShi", KT_KNOB[0] + 0.42, KT_KNOB[1] + 0.38, "秒", MARK_EM, INK, 24),
        obj("DengA", [-0.45, 0.33, 0], shape("Circle", (0.16, 0.16), "#F2C230", 23)),
        obj("DengB", [-0.2, 0.33, 0], shape("Circle", (0.16, 0.16), "#E23B2E", 23)),
        obj("DengKuang", [-0.325, 0.33, 0.05], shape("RoundedRectangle", (0.5, 0.24), "#2E3238", 22, Roundness=0.5)),
    ] + knob_marks(*KT_KNOB), id="KT")


def overload_and_buttons(b):
    d = b.devices
    out = []
    # Overload relay: pressing it resets the trip.
    f = d["FR"]
    r = B.RELAY
    out.append(obj("FR", [f["x"] + 0.4, f["y"] + 0.12, 0.2], {
        "BoxCollider": {"Size": [0.9, 0.6, 0.2], **RAISED},
        "PictureRenderer": {"Size": [0.01, 0.01]},
        "XSJQD_FR_K34": {"Sp": ["FR_FuWei", "FR_TuoKou"], "Cube": [ref("FR.H1"), ref("FR.H2"), ref("FR.H3"), ref("FR.K95")],
                         "Knob": "FR_ZhengDing/XuanNiu", "TimeConstant": r["tau"], "TripLevel": r["trip"], "Differential": r["differential"],
                         **({"SettingFault": ref("FR.set"), "WrongSettingAmps": r["wrong_setting"]} if "FR.set" in b.cubes else {})},
        "BoardTripFlag": {"Relay": "FR", "Flag": "./TuoKou"},
    }, [obj("FuWei", [0, 0, 0.05], shape("RoundedRectangle", (0.8, 0.44), "#3B6FB6", 21, Roundness=0.3),
            [label("Zi", 0, 0, "复位", MARK_EM, "#FFFFFF", 23)]),
        obj("TuoKou", [0, 0, 0.04], shape("RoundedRectangle", (0.8, 0.44), "#E0701F", 22, Roundness=0.3),
            [label("Zi", 0, 0, "脱扣", MARK_EM, "#FFFFFF", 23)], active=False)], id="FR"))
    out.append(setting_knob(f["x"] + FR_KNOB[0], f["y"] + FR_KNOB[1]))
    # Push buttons: a normally closed one breaks its contacts while held, a normally open one makes
    # them; a compound button switches its contacts of the other kind the other way (Cube_Fan).
    for key in (k for k, v in d.items() if v["kind"] == "button"):
        s = d[key]
        closes, opens = b.buttons[key]
        sb = {"ASS": "ASS", "An": "./An", "KG": bool(s["nc"]), "Cube_H": [ref(c) for c in (opens if s["nc"] else closes)]}
        if closes and opens:
            sb["Cube_Fan"] = [ref(c) for c in (closes if s["nc"] else opens)]
        out.append(obj(key, [s["x"], s["y"], 0.2], {
            "BoxCollider": {"Size": [0.5, 0.5, 0.2], **RAISED},
            "XSJQD_KaiGuan_2": sb,
        }, [obj("MaoTou", [0, 0, 0.05], shape("Circle", (0.42, 0.42), s["colour"], 21, OutlineColor="#1B1D20", OutlineWidth=0.02)),
            obj("An", [0, 0, 0.0], dict({"PictureRenderer": {"Size": [0.01, 0.01], "Color": "#FFFFFF00"}},
                                        BoardHighlight={"Source": "./", "Ring": "./Ring"}),
                [obj("Ring", [0, 0, 0], shape("Ring", (0.56, 0.56), "#FFF59D00", 23, InnerRatio=0.72))])], id=key))
    return out


def lamps_fuses_motor(b):
    d = b.devices
    out = []
    for key in (k for k, v in d.items() if v["kind"] == "lamp"):
        l = d[key]
        out.append(obj(key, [l["x"], l["y"], 0.2], {
            "XSJQD_DengSb12": {"cubes": [ref(key + ".X2"), ref(key + ".in")], "lights": "./Liang"},
        }, [obj("Liang", [0, 0, 0], shape("Circle", (0.4, 0.4), l["colour"], 22), [
            obj("Guang", [0, 0, 0.01], shape("Circle", (0.62, 0.62), l["colour"] + "55", 21))])], id=key))
    # Fuses: the fuse cube carries the cartridge check; the main fuses blow with the wrong cartridge.
    for c in b.cubes.values():
        if c.key in b.device_owned:
            x = b.c(c.key + ".1").pos[0]
            comps = node_record(b, c)
            comps.update({"XSJQD_FU_Chenge": {"SpPpP": "./RongTi", "S": 0}})
            out.append(obj(cube_name(c), [x, d[c.device]["y"], 0.2], comps, [
                obj("RongTi", [0, 0, 0.05], dict(shape("RoundedRectangle", (0.2, 0.5), "#F1EEE4", 22, Roundness=0.4,
                                                       OutlineColor="#7E7A6C", OutlineWidth=0.02),
                                                 PictureRenderer={"Size": [0.01, 0.01]}),
                    [obj("Dian", [0, 0.06, -0.01], shape("Circle", (0.08, 0.08), "#C62828", 23))])], id=c.key))
    # The motor: rotor, ammeter and overload warning.
    m = d["M"]
    mx, my = m["x"], m["y"]
    mo = B.MOTOR
    (u1, u2, mu), (v1, v2, mv), (w1, w2, mw) = B.WINDINGS
    out.append(obj("DianJi", [mx, my, 0.2], {
        "XSJQD_DianJi_zhuan": {
            "DianJi_zhuanT": "DianJi/ZhuanZi", "U": [ref(u1), ref(u2)], "V": [ref(v1), ref(v2)], "W": [ref(w1), ref(w2)],
            "W570": ref(mu), "W580": ref(mv), "W590": ref(mw), "Tu": "DianJi/GuoZai", "FR_1": ref("FR.K95"),
            "Dianliu10": ref("U1"), "Dianliu17": ref("V1"), "Zhen": "DianJi/BiaoTou/ZhenZuo/Zhen",
            "RotorOhms": mo["r2"], "StatorLeakageOhms": mo["x1"], "RotorLeakageOhms": mo["x2"], "ZeroSequenceOhms": mo["x0"],
            "MagnetisingOhms": mo["xm"], "PolePairs": mo["pole_pairs"], "Inertia": mo["inertia"], "FrictionTorque": mo["friction"],
            "FanTorque": mo["fan"], "AmpsPerUnit": mo["amps_per_unit"], "DegreesPerUnit": mo["degrees_per_unit"], "FullScaleAmps": AMMETER_FULL_SCALE, "Ammeter": ref(B.AMMETER),
            "Sound": "./", "HumClip": "motor-hum", "RunClip": "motor-run"},
        "AudioSource": {},
    }, [
        obj("ZhuanZi", [0, 0, 0], dict(shape("Circle", (MOTOR_D * 0.65, MOTOR_D * 0.65), "#3E5568", 21, OutlineColor="#1F2C36", OutlineWidth=0.04),
                                       AnimationPlayer={"States": {"ZhuanDong": "ZhuanDong"}, "DefaultState": "ZhuanDong", "Speed": 0}),
            [obj("Ye%d" % i, [0, 0, -0.01], shape("Rectangle", (0.08, MOTOR_D * 0.58), "#B8C7D3", 22), rotation=i * 60) for i in range(3)] +
            [obj("Zhou", [0, 0, -0.02], shape("Circle", (0.2, 0.2), "#D7DDE2", 23))] +
            # The shaft's key, for a motor whose way of turning is to be seen.
            ([obj("ZhouJian", [0, 0.06, -0.03], shape("Rectangle", (0.05, 0.1), "#2F4454", 24))] if getattr(b, "reversible", False) else [])),
        # Over the motor itself, where no wire runs.
        obj("GuoZai", [0, 0, -0.1], shape("RoundedRectangle", (1.9, 0.36), "#C62828", 60, Roundness=0.4),
            [label("Zi", 0, 0, "过载！电动机堵转", MARK_EM, "#FFFFFF", 61)], active=False),
        ammeter(AMMETER[0] - mx, AMMETER[1] - my),
    ] + (turning(m) if getattr(b, "reversible", False) else []), id="M"))
    return out


def turning(m):
    """A motor that runs either way shows which: an arrow on the stator round the rotor and the word
    beside the motor, turned by MotorDirection from the phase sequence on U1 V1 W1; the shaft's key
    turns with the rotor."""
    r = MOTOR_D / 2 * 0.83
    arc = [[round(r * math.cos(math.radians(a)), 4), round(r * math.sin(math.radians(a)), 4), 0] for a in range(140, 39, -10)]
    return [obj("ZhuanXiang", [0, 0, -0.03], {"MotorDirection": {
        "Rotor": "DianJi/ZhuanZi", "Arrow": "DianJi/ZhuanXiang/JianTou", "Word": "DianJi/ZhuanXiang/Zi",
        "U": ref("U1"), "V": ref("V1"), "W": ref("W1")}}, [
        obj("JianTou", [0, 0, 0], None, [
            obj("Hu", None, {"LineDrawer": {"WorldSpace": False, "Width": 0.05, "Color": "#F2C230", "Order": 26, "Positions": arc}}),
            # The head at the arc's clockwise end: forward is clockwise seen from the shaft's end.
            obj("Tou", arc[-1], shape("Triangle", (0.18, 0.18), "#F2C230", 26), rotation=-50)], active=False),
        label("Zi", -MOTOR_D / 2 - 0.4, -0.25, "", NAME_EM, INK, 24)])]


FR_KNOB = (-0.42, -0.18)         # FR's setting knob, from the relay body's centre
FR_DEGREES_PER_AMP = 27.0


def setting_knob(x, y):
    """FR's current setting: a knob turned by dragging round it, its amperes printed round it
    from the same angle per ampere the relay reads it with."""
    r = B.RELAY
    kids = [obj("Ti", [0, 0, 0.01], shape("Circle", (0.34, 0.34), "#3B4149", 21, OutlineColor="#111316", OutlineWidth=0.025)),
            obj("KeXian", [0, 0.1, 0], shape("Rectangle", (0.04, 0.15), "#F2F2F2", 22))]
    marks = []
    amps = r["low"]
    while amps <= r["high"] + 1e-9:
        a = math.radians(90 + (amps - r["low"]) * FR_DEGREES_PER_AMP)
        mark = label("Ke%d" % amps, 0.34 * math.cos(a), 0.34 * math.sin(a), "%d" % amps, MARK_EM, INK, 24)
        # A press on a printed setting turns the knob there.
        mark["components"]["BoxCollider"] = {"Size": [0.2, 0.2, 0.2]}
        mark["components"]["SettingMark"] = {"Knob": "FR_ZhengDing/XuanNiu", "Amps": amps}
        marks.append(mark)
        amps += 2
    knob = obj("XuanNiu", [0, 0, 0], {"BoxCollider": {"Size": [0.4, 0.4, 0.2]},
                                     "RelaySettingKnob": {"LowAmps": r["low"], "HighAmps": r["high"], "DegreesPerAmp": FR_DEGREES_PER_AMP}},
               kids, rotation=(r["setting"] - r["low"]) * FR_DEGREES_PER_AMP, id="FR.knob")
    return obj("FR_ZhengDing", [x, y, 0.15], None, [knob] + marks + [label("DanWei", 0.27, 0.27, "A", MARK_EM, INK, 24)])


def knob_marks(cx, cy):
    marks = []
    for s in (0, 5, 10, 15, 20, 25, 30):
        a = math.radians(90 + s * 9)
        marks.append(label("Ke%d" % s, cx + 0.44 * math.cos(a), cy + 0.44 * math.sin(a), str(s), MARK_EM, INK, 24))
    return marks


# The ammeter's scale in amperes: full scale, and every how many amperes a number, a tick and a fine tick.
AMMETER_FULL_SCALE = 40
AMMETER_NUMBER_EVERY, AMMETER_TICK_EVERY = 10, 5


def ammeter(dx, dy):
    """The motor's line ammeter (on L1). Its needle turns degrees_per_unit per unit of the motor's
    value, a unit being amps_per_unit amperes; the scale is drawn in amperes from the same two
    figures, 0 at the needle's rest, so that a mark reads what the needle shows there: a fine
    tick every ampere, a tick every 5, a number every 10, to 40 A (the healthy start's 30 A on it)."""
    kids = [obj("Mian", [0, 0, 0.02], shape("RoundedRectangle", (1.7, 1.35), "#F3F0E4", 20, Roundness=0.08,
                                              OutlineColor="#5E646B", OutlineWidth=0.04)),
            label("Ming", 0.12, -0.47, "A 电流表", MARK_EM, INK, 24), label("PA", -0.64, -0.47, "PA", MARK_EM, INK, 24)]
    # Left of the face's middle: the scale runs clockwise from 135° (the needle's rest) over more
    # than a right angle, and its numbers stay inside the face.
    pivot = (-0.08, -0.3)
    degrees_per_amp = B.MOTOR["degrees_per_unit"] / B.MOTOR["amps_per_unit"]
    for i in range(0, AMMETER_FULL_SCALE + 1):
        a = math.radians(135 - i * degrees_per_amp)
        number, tick = i % AMMETER_NUMBER_EVERY == 0, i % AMMETER_TICK_EVERY == 0
        r0, r1 = 0.6, 0.75 if number else 0.7 if tick else 0.65
        kids.append(obj("Ke%d" % i, None, {"LineDrawer": {"WorldSpace": False, "Width": 0.024 if tick else 0.01, "Color": INK, "Order": 22, "Positions": [
            [pivot[0] + r0 * math.cos(a), pivot[1] + r0 * math.sin(a), 0], [pivot[0] + r1 * math.cos(a), pivot[1] + r1 * math.sin(a), 0]]}}))
        if number:
            kids.append(label("Shu%d" % i, pivot[0] + 0.86 * math.cos(a), pivot[1] + 0.86 * math.sin(a), str(i), MARK_EM, INK, 24))
    # The scale's arc, under the ticks.
    kids.append(obj("Hu", None, {"LineDrawer": {"WorldSpace": False, "Width": 0.012, "Color": INK, "Order": 22, "Positions": [
        [pivot[0] + 0.6 * math.cos(math.radians(135 - k * AMMETER_FULL_SCALE * degrees_per_amp / 24)),
         pivot[1] + 0.6 * math.sin(math.radians(135 - k * AMMETER_FULL_SCALE * degrees_per_amp / 24)), 0] for k in range(25)]}}))
    # The holder is turned half about y so that the needle's growing angle turns it clockwise.
    kids.append(obj("ZhenZuo", [pivot[0], pivot[1], 0], None, [
        obj("Zhen", [0, 0, 0], None, [obj("Shen", [0.27, 0.27, 0.03], shape("Rectangle", (0.025, 0.76), "#C62828", 25), rotation=-45)])
    ], rotation=[0, 180, 0]))
    return obj("BiaoTou", [dx, dy, 0], None, kids)


def network_fields(b):
    """The live network's data: the control fuses it conducts through, the branches whose current
    the devices read, the motor, the wiring's stray capacitances and the meter's input resistance."""
    pairs = stray.couplings(b)
    return {"Bridges": [ref("FU2.L3"), ref("FU2.L2")], "Motor": "DianJi", "Earth": ref("PE"),
            "Measured": [ref(k) for k in B.MEASURED], "MeasuredOhms": list(B.MEASURED.values()),
            "CouplingA": [ref(a) for a, _, _ in pairs], "CouplingB": [ref(c) for _, c, _ in pairs],
            "CouplingPicofarads": [pf for _, _, pf in pairs], "MeterOhmsPerVolt": B.METER_OHMS_PER_VOLT}


# Behaviours on hidden cubes inside the devices, by the cube's key.
INNER_BEHAVIOURS = {
    # Wire 3 loose under its screw: lets go for a moment while the motor shakes the board or a probe presses on it.
    "C3.flicker": lambda: {"IntermittentContact": {"Wire": ref(circuit.wire_between(BOARD[0], "SB1.12", "SB2.13")), "Motor": "DianJi",
                                                   "Probes": ["BiaoBi/HongBi", "BiaoBi/HeiBi"], "OpenSeconds": 2.0, "ClosedSeconds": 3.0}},
}
BOARD = []


def controller(b, order):
    fault_slots = 16
    ass = {
        "XSJQD_ASS": {
            "XYZV_ACV": [[4444, 5555, 380], [4444, 6666, 380], [5555, 6666, 380], [2222, 1111, 380]],
            "XYZV": [[4444, 5555, 0], [4444, 6666, 0], [5555, 6666, 0], [2222, 1111, 0]],
            "XYZA": [[2222, b.c("SB2.14").ident, 42], [b.c("SB2.14").ident, 2222, 42]],
            "Canshu1": 16.5,
            "Biao_ZhuanPan": "ASS/XuanNiu/Biao_ZhuanPan",
            "red": "BiaoBi/HongBi", "redBox": "BiaoBi/HongBi/HeZi", "black": "BiaoBi/HeiBi", "blackBox": "BiaoBi/HeiBi/HeZi",
            "zhen": "ASS/zhenOTO/zhen", "zhenOTO": "ASS/zhenOTO", "DianJi": "DianJi",
            "Beee": "ASS/Beee", "smokes": "ASS/smokes", "Didi": "ASS/Didi", "Button_ReBiao": "ASS/Button_ReBiao",
            "L1": ref("L1"), "L2": ref("L2"), "L3": ref("L3"), "L15": ref("N"),
            **({"XingDian": ref(b.star_point)} if getattr(b, "star_point", None) else {}),
            "LDEMO": ref("FU2.L3.2"), "LDEMO1": ref("FU2.L2.2"),
            "KMS": [ref(k) for k, v in b.devices.items() if v["kind"] == "contactor"] +
                   [k + "/XianQuan" for k, v in b.devices.items() if v["kind"] == "relay"],
            "Cube_All": [ref(k) for k in order],
            "Dz": [ref(k) for k in B.DZ],
            "YQJZZ": [0] * 10,
            "ShowYQJ": [""] * 10,
            "CheLiangDian_Fen": [[0, 0, 0]] * fault_slots,
            "GuZhang_Dian": [None] * fault_slots,
            "SendTime": 1,
            "StartAnim": "ASS/StartAnim",
            "Texture": "XSJ_Tool_Shou",
        },
        # The live network the meter reads: the control fuses conduct although their terminals do
        # not list them (the propagation must not cross them).
        "BoardNetwork": network_fields(b),
        "FuseMelting": {"Fuses": [ref(k) for k in B.MEASURED if k.startswith("FU")],
                        "RatedAmps": [B.FUSE_AMPS[k.split(".")[0]] for k in B.MEASURED if k.startswith("FU")]},
    }
    return obj("ASS", [0, 0, 0], ass, [
        obj("Kuang", None, None, [obj("KG", [b.devices["QS"]["x"] + QS_HANDLE[0], b.devices["QS"]["y"] + QS_HANDLE[1], 0.1], None, [
            obj("KG_G", [0, 0, 0], {
                "BoxCollider": {"Size": [0.9, 0.9, 0.2], **RAISED},
                "PictureRenderer": {"Size": [0.01, 0.01]},
                "XSJQD_KaiGuan_1": {"ASS": "ASS", "Sp": ["QS_He", "QS_Fen"], "Cube": [ref("QS.K1"), ref("QS.K2"), ref("QS.K3")]},
                "BoardSwitchHandle": {"Switch": "./", "Handle": "./BaShou"},
            }, [obj("Zuo", [0, 0, 0.02], shape("Circle", (0.72, 0.72), "#1F2328", 21)),
                obj("BaShou", [0, 0, 0], shape("RoundedRectangle", (0.2, 0.8), "#D32F2F", 22, Roundness=0.5), rotation=90)])])]),
        obj("LUO", [0, -10, 0], None, [obj("Gan", [0.35, 0.35, -0.3], shape("Rectangle", (0.05, 0.8), "#B0B6BD", 80), rotation=-45),
                                        obj("Bing", [0.72, 0.72, -0.3], shape("RoundedRectangle", (0.16, 0.45), "#E0A526", 81, Roundness=0.4), rotation=-45)]),
        obj("StartAnim", None, None),
    ] + meter_body())


# ---- the meter ---------------------------------------------------------------------------------

MX, MY = 6.3, 1.2      # centre of the meter's face



def meter_body():
    fx, fy = MX, MY + 1.35
    kids = [
        obj("BiaoKe", [MX, MY - 0.15, 0.6], shape("RoundedRectangle", (6.3, 7.7), "#23272D", 1, Roundness=0.06,
                                                  OutlineColor="#0F1114", OutlineWidth=0.06)),
        obj("BiaoPan", [fx, fy, 0.5], dict(shape("RoundedRectangle", (5.9, 3.9), "#F3F0E4", 2, Roundness=0.06,
                                                 OutlineColor="#9A968A", OutlineWidth=0.04),
                                           BoardMeterFace={"Meter": "ASS", "NeedleTip": "ASS/zhenOTO/zhen/ZhenJian", "Face": "ASS/BiaoPan"}),
            [label("OuMu", -2.55, 1.6, "Ω", 0.28, INK, 9), label("DianYa", -2.45, -0.75, "V~", 0.2, INK, 9),
             label("MingCheng", 1.6, -1.3, "万用表", 0.3, INK, 9), label("JingDu", 2.3, -1.6, "2.5级", 0.14, "#5A5F66", 9)]),
        obj("zhenOTO", [fx, fy - 1.45, 0.45], None, [obj("zhen", None, None, [
            obj("ZhenShen", [0, 1.72, 0], shape("Rectangle", (0.03, 3.44), "#111111", 30)),
            obj("ZhenWei", [0, 3.1, 0], shape("Rectangle", (0.045, 0.7), "#C0282D", 31)),
            obj("ZhenJian", [0, 3.44, 0])], rotation=359.9)], rotation=45),
        obj("ZhouZhao", [fx, fy - 1.45, 0.4], shape("Circle", (0.62, 0.62), "#2E3339", 32, OutlineColor="#15181C", OutlineWidth=0.04)),
        obj("XuanNiu", [MX, MY - 2.25, 0.3], None, [obj("Biao_ZhuanPan", None, dict(
            shape("Circle", (1.9, 1.9), "#30353C", 40, OutlineColor="#111316", OutlineWidth=0.05),
            BoxCollider={"Size": [2.0, 2.0, 0.2], **RAISED}, XSJQD_clickcs={}), [
            obj("BaShou", None, shape("RoundedRectangle", (0.5, 1.75), "#474E57", 41, Roundness=0.5)),
            obj("ZhiZhen", [0, 0.62, 0], shape("Rectangle", (0.08, 0.45), "#F2F2F2", 42))], id="dial")], rotation=[0, 180, 0]),
        # The range names come from the meter's own range table.
        obj("DangWeiBiao", [MX, MY - 2.25, 0.3], {"BoardRangeDial": {
            "Dial": "ASS/XuanNiu/Biao_ZhuanPan", "Mark": "ASS/XuanNiu/Biao_ZhuanPan/ZhiZhen",
            "Radius": 1.38, "TickFrom": 1.0, "TickTo": 1.12, "GroupRadius": 1.8, "FontSize": 0.15}}),
        obj("OuMuTiaoLing", [MX - 2.45, MY - 1.15, 0.3], {
            "BoxCollider": {"Size": [0.9, 0.9, 0.2], **RAISED}, "XSJQD_Trun": {}},
            [obj("Ti", [0, 0, 0.01], shape("Circle", (0.8, 0.8), "#3B4149", 40, OutlineColor="#111316", OutlineWidth=0.05)),
             obj("KeXian", [0, 0.24, 0], shape("Rectangle", (0.06, 0.26), "#F2F2F2", 41))]),
        label("OuMuTiaoLingZi", MX - 2.45, MY - 1.72, "欧姆调零", 0.15, "#D9DDE2", 33, z=0.3),
        obj("COM", [MX - 2.45, MY - 3.45, 0.3], shape("Circle", (0.4, 0.4), "#101214", 40, OutlineColor="#5C636C", OutlineWidth=0.05)),
        label("COMZi", MX - 2.45, MY - 2.98, "COM −", 0.15, "#D9DDE2", 33, z=0.3),
        obj("HongKong", [MX + 2.45, MY - 3.45, 0.3], shape("Circle", (0.4, 0.4), "#101214", 40, OutlineColor="#C0282D", OutlineWidth=0.05)),
        label("HongKongZi", MX + 2.45, MY - 2.98, "+", 0.22, "#F08A8A", 33, z=0.3),
        obj("Didi", [MX + 2.3, MY - 1.15, 0.3], shape("Circle", (0.34, 0.34), "#7CFC6A", 42), [label("Zi", 0, -0.3, "蜂鸣", 0.13, "#D9DDE2", 33)], active=False),
        # Burn effects need the scoring ("Fen") of the fault-finding run, which switches this on.
        obj("Beee", [MX, MY, 0.2], active=False),
        obj("smokes", [MX, MY + 1.6, 0.2], {"ParticleEmitter": {"StartLifetime": 0, "Rate": 14, "StartSize": 0.35, "EndSize": 1.6,
                                                                 "Velocity": [0.15, 1.1, 0], "Color": [0.3, 0.3, 0.32, 0.7], "Order": 60}}, active=False),
        obj("Button_ReBiao", [MX, MY + 1.6, 0.1], dict(shape("RoundedRectangle", (4.6, 1.3), "#B3261E", 70, Roundness=0.2,
                                                             OutlineColor="#FFD6D2", OutlineWidth=0.05),
                                                       BoxCollider={"Size": [4.6, 1.3, 0.2]}),
            [label("WenZi", 0, 0.22, "表已烧坏！", 0.34, "#FFFFFF", 71),
             label("WenZi2", 0, -0.3, "电阻档测了带电电路。点击这里复位", 0.18, "#FFE3E0", 71)], active=False),
    ]
    return kids


def meter_and_probes():
    probes = []
    for name, px, colour, dark, zi in (("HeiBi", MX - 0.7, "#25282C", "#0E0F11", "黑"), ("HongBi", MX + 0.7, "#C62828", "#7F1717", "红")):
        probes.append(obj(name, [px, -3.3 if name == "HeiBi" else -3.15, 0], {
            # Its body lets a hand through to a switch, button or knob it lies across on the board.
            "BoxCollider": {"Size": [0.4, 1.9, 0.4], "Center": [0, -0.85, 0], "PassPointerThrough": True},
            "XSJQD_Tuo": {"colliderObj": "./BiJian", "Dian": "./Dian", "Oo": "./BiJian"},
            # Resting on a terminal, its body is drawn faint over whatever it lies across.
            "ProbeBodyFade": {"Parts": ["./HuShou", "./BiGan", "./WeiBu", "./MingZi"]},
        }, [obj("BiJian", [0, 0, 0.05]),
            # The tip's grip lies in front of both probes' bodies: where a probe's body crosses the
            # other's tip (terminals one above the other), a press on that tip takes its own probe.
            obj("BiJianQu", [0, -0.1, -0.3], {"BoxCollider": {"Size": [0.36, 0.5, 0.1], "PassPointerToParent": True}}),
            # The box of the meter's probes-touching test, which multiplies the boxes' x and y distances:
            # the red one sits 0.03 off its tip, so tips on two terminals one above the other or side by
            # side do not count as touching, while tips brought together do.
            obj("HeZi", [0.03, 0.03, 0.05] if name == "HongBi" else [0, 0, 0.05]),
            # The tip and the contact ring lie in front of both probes' bodies: on two terminals one
            # above the other, the upper probe's body must not hide the lower probe's tip and ring.
            obj("JinShu", [0, -0.2, -0.02], shape("Rectangle", (0.05, 0.4), "#C9CED4", 50)),
            obj("HuShou", [0, -0.45, 0], shape("RoundedRectangle", (0.38, 0.1), dark, 51, Roundness=0.4)),
            obj("BiGan", [0, -1.05, 0], shape("RoundedRectangle", (0.26, 1.2), colour, 51, Roundness=0.45)),
            obj("WeiBu", [0, -1.7, 0], shape("RoundedRectangle", (0.18, 0.14), dark, 51, Roundness=0.3)),
            obj("Dian", [0, 0, -0.01], shape("Ring", (0.32, 0.32), "#7CFC6A", 52, InnerRatio=0.7)),
            label("MingZi", 0, -1.05, zi, 0.15, "#FFFFFF", 53)], id="probe_black" if name == "HeiBi" else "probe_red"))
    return [
        obj("BiaoBi", [0, 0, -1], None, probes),
        obj("YinXian", None, {"XSJQD_mybez": {"yl": "YinXian/HeiXian", "p1": "ASS/COM", "p2": "BiaoBi/HeiBi/WeiBu",
                                               "yl2": "YinXian/HongXian", "p12": "ASS/HongKong", "p22": "BiaoBi/HongBi/WeiBu",
                                               "hSliderValue0": -0.9, "hSliderValue1": 0.7}},
            [obj("HeiXian", None, {"LineDrawer": {"Width": 0.08, "Color": "#17191C", "Order": 45}}),
             obj("HongXian", None, {"LineDrawer": {"Width": 0.08, "Color": "#C62828", "Order": 45}})]),
        obj("startGame", [MX, MY - 2.25, 0.3], {"AudioSource": {"Clip": "click"},
                                                "XSJQD_startGame": {"target": "ASS/XuanNiu/Biao_ZhuanPan", "camTarget": "Main Camera"}}),
    ]


# ---- the test pen and the insulation tester -----------------------------------------------------

TESTER = (6.3, 1.0)             # the insulation tester, set on the bench in front of the meter
TESTER_CENTRE_MOHM = 50.0       # the scale's middle
TESTER_SWEEP = (50.0, -50.0)    # needle angles of infinity and of 0


def instruments():
    """The tool box's test pen (it follows the pointer while in hand) and the insulation tester
    with its L and E leads; both hidden until taken from the box."""
    pen = obj("YanDianBi", [0, -9, -2], {
        "TestPen": {"Body": "YanDianBi/Bi", "Tip": "YanDianBi/Bi/JianTou", "Neon": "YanDianBi/Bi/NeiGuan/Liang",
                    "InHand": "XSJ_Tool_YanDianBi"},
    }, [obj("Bi", [0, 0, 0], None, [
        obj("JianTou", [0, 0, 0]),
        obj("TouGan", [0, 0.14, 0], shape("Rectangle", (0.04, 0.28), "#B9BFC6", 90)),
        obj("GuanShen", [0, 0.62, 0], shape("RoundedRectangle", (0.17, 0.7), "#A9CBE0", 90, Roundness=0.4,
                                           OutlineColor="#5B7E94", OutlineWidth=0.015)),
        obj("NeiGuan", [0, 0.56, -0.01], shape("RoundedRectangle", (0.07, 0.22), "#8E8E86", 91, Roundness=0.5), [
            obj("Liang", [0, 0, -0.01], shape("RoundedRectangle", (0.09, 0.25), "#FF7A1A", 92, Roundness=0.5), [
                obj("Guang", [0, 0, 0.005], shape("Circle", (0.36, 0.36), "#FF7A1A55", 89))], active=False)]),
        obj("BiMao", [0, 1.1, 0], shape("RoundedRectangle", (0.19, 0.3), "#2A2E33", 90, Roundness=0.4)),
        obj("BiJia", [0.1, 0.95, -0.01], shape("Rectangle", (0.03, 0.4), "#5A6068", 91)),
    ], rotation=-30, active=False)])

    tx, ty = TESTER
    inf_angle, zero_angle = TESTER_SWEEP
    pivot = (0, 0.55)
    face = [obj("MianBan", [0, 1.45, 0.01], shape("RoundedRectangle", (4.0, 2.3), "#F3F0E4", 71, Roundness=0.06,
                                                  OutlineColor="#5E646B", OutlineWidth=0.03))]
    # The scale from the needle's own formula: the share of the sweep from infinity is c / (c + R).
    for i, m in enumerate([0, 2, 5, 10, 20, 50, 100, 200, 500, 1000, None]):
        share = 0 if m is None else TESTER_CENTRE_MOHM / (TESTER_CENTRE_MOHM + m)
        a = math.radians(90 + inf_angle + (zero_angle - inf_angle) * share)
        r0, r1 = 1.62, 1.74 if m in (0, 10, 50, 100, 200, 500, None) else 1.7
        face.append(obj("Ke%d" % i, None, {"LineDrawer": {"WorldSpace": False, "Width": 0.025, "Color": INK, "Order": 72, "Positions": [
            [pivot[0] + r0 * math.cos(a), pivot[1] + r0 * math.sin(a), 0], [pivot[0] + r1 * math.cos(a), pivot[1] + r1 * math.sin(a), 0]]}}))
        if m in (0, 10, 50, 100, 200, 500, None):
            t = "∞" if m is None else ("%g" % m)
            face.append(label("Shu%d" % i, pivot[0] + 1.9 * math.cos(a), pivot[1] + 1.9 * math.sin(a), t, 0.24, INK, 73))
    face.append(label("DanWei", 0, 1.35, "MΩ", 0.3, INK, 73))
    kids = [obj("Ke", [0, 0, 0.02], shape("RoundedRectangle", (4.5, 5.4), "#3E5448", 70, Roundness=0.05,
                                         OutlineColor="#1E2A22", OutlineWidth=0.05))] + face
    kids += [
        obj("ZhenZuo", [pivot[0], pivot[1], 0], None, [
            obj("Zhen", [0, 0, 0], None, [obj("Shen", [0, 0.8, 0], shape("Rectangle", (0.03, 1.6), "#C62828", 75))],
                rotation=inf_angle)]),
        obj("ZhouMao", [pivot[0], pivot[1], -0.01], shape("Circle", (0.22, 0.22), "#2E3339", 76)),
        label("MingCheng", 0, -0.3, "兆欧表  500 V", 0.3, "#E8EDE9", 73),
        # The crank on the case's right: its arm turns about its hub; a press on it passes to the tester.
        obj("YaoPan", [1.25, -1.35, 0], shape("Circle", (1.2, 1.2), "#5A6470", 72, OutlineColor="#22272D", OutlineWidth=0.04)),
        obj("YaoBing", [1.25, -1.35, -0.01], None, [
            obj("Bi", [0, 0.25, 0], shape("Rectangle", (0.12, 0.5), "#C9CED4", 73)),
            obj("Shou", [0, 0.48, -0.01], shape("Circle", (0.24, 0.24), "#D84A3A", 74))]),
        obj("YaoQu", [1.25, -1.35, -0.02], {"BoxCollider": {"Size": [1.3, 1.3, 0.1], "PassPointerToParent": True}}),
        label("YaoZi", 0, -2.45, "拖动摇柄转圈，或按住 Y 键摇动", 0.2, "#E8EDE9", 73),
        obj("DuanL", [-1.5, -1.0, 0], shape("Circle", (0.28, 0.28), "#C62828", 73, OutlineColor="#5A1010", OutlineWidth=0.03),
            [label("Zi", 0, 0.3, "L 线路", 0.2, "#E8EDE9", 73)]),
        obj("DuanE", [-0.55, -1.0, 0], shape("Circle", (0.28, 0.28), "#22262B", 73, OutlineColor="#000000", OutlineWidth=0.03),
            [label("Zi", 0, 0.3, "E 接地", 0.2, "#E8EDE9", 73)]),
    ]
    for name, x, colour, zi in (("JiaL", -1.5, "#C62828", "L"), ("JiaE", -0.55, "#22262B", "E")):
        kids.append(obj(name, [x, -1.55, -0.4], {
            "BoxCollider": {"Size": [0.34, 0.6, 0.2], "Center": [0, -0.25, 0]},
            "TesterLead": {"Tip": "./JianTou", "Marker": "./Dian"},
        }, [obj("JianTou", [0, 0, 0]),
            obj("Chi", [0, -0.09, 0], shape("RoundedRectangle", (0.18, 0.2), "#B9BFC6", 80, Roundness=0.3)),
            obj("Ti", [0, -0.33, 0], shape("RoundedRectangle", (0.24, 0.32), colour, 81, Roundness=0.35)),
            obj("Wei", [0, -0.5, 0]),
            obj("Dian", [0, 0, -0.01], shape("Ring", (0.32, 0.32), "#7CFC6A", 82, InnerRatio=0.7)),
            label("Zi", 0, -0.33, zi, MARK_EM, "#FFFFFF", 82)], id="tester_" + zi.lower()))
    kids.append(obj("YinXian", None, {"XSJQD_mybez": {"yl": "ZhaoOuBiao/Ti/YinXian/XianL", "p1": "ZhaoOuBiao/Ti/DuanL", "p2": "ZhaoOuBiao/Ti/JiaL/Wei",
                                                       "yl2": "ZhaoOuBiao/Ti/YinXian/XianE", "p12": "ZhaoOuBiao/Ti/DuanE", "p22": "ZhaoOuBiao/Ti/JiaE/Wei",
                                                       "hSliderValue0": -0.8, "hSliderValue1": 0.3}},
                    [obj("XianL", None, {"LineDrawer": {"Width": 0.06, "Color": "#C62828", "Order": 79}}),
                     obj("XianE", None, {"LineDrawer": {"Width": 0.06, "Color": "#22262B", "Order": 79}})]))
    tester = obj("ZhaoOuBiao", [tx, ty, -0.8], {
        "InsulationTester": {"Body": "ZhaoOuBiao/Ti", "LeadL": "ZhaoOuBiao/Ti/JiaL", "LeadE": "ZhaoOuBiao/Ti/JiaE",
                             "Needle": "ZhaoOuBiao/Ti/ZhenZuo/Zhen", "Crank": "ZhaoOuBiao/Ti/YaoBing", "InHand": "XSJ_Tool_ZhaoOuBiao",
                             "CentreMegohms": TESTER_CENTRE_MOHM, "InfinityAngle": inf_angle, "ZeroAngle": zero_angle},
    }, [obj("Ti", [0, 0, 0], None, kids, active=False)], id="tester")
    return [pen, tester]


def canvas():
    return obj("Canvas", None, {"Canvas": {}, "RectTransform": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]}}, [
        obj("Table", None, {"RectTransform": {"AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1],
                                              "AnchoredPosition": [-24, -8], "SizeDelta": [76, 76]},
                            "UiImage": {"Color": "#00000000"}}, [
            obj("Texture", None, {"RectTransform": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]},
                                  "UiImage": {"Color": "#FFFFFF"}})]),
    ])


CLIPS = {
    # The screw turns out when a terminal is opened and back in when it is closed.
    "LS": {"length": 0.5, "tracks": [{"path": "", "property": "Rotation", "keys": [[0, 0, 0, 0], [0.5, 0, 0, 270]]},
                                     {"path": "", "property": "Scale", "keys": [[0, 1, 1, 1], [0.5, 1.35, 1.35, 1]]}]},
    "LS2": {"length": 0.5, "tracks": [{"path": "", "property": "Rotation", "keys": [[0, 0, 0, 270], [0.5, 0, 0, 0]]},
                                      {"path": "", "property": "Scale", "keys": [[0, 1.35, 1.35, 1], [0.5, 1, 1, 1]]}]},
    # A wire lets go of its terminal and comes back.
    "xian": {"length": 0.3, "tracks": [{"path": "", "property": "Position", "keys": [[0, 0, 0, 0], [0.3, 0.04, 0.06, 0]]}]},
    "xian2": {"length": 0.3, "tracks": [{"path": "", "property": "Position", "keys": [[0, 0.04, 0.06, 0], [0.3, 0, 0, 0]]}]},
    # One turn of the rotor per second at speed 1; the motor sets the speed.
    "ZhuanDong": {"length": 1, "loop": True, "tracks": [{"path": "", "property": "Rotation", "keys": [
        [0, 0, 0, 0], [0.25, 0, 0, -90], [0.5, 0, 0, -180], [0.75, 0, 0, -270], [1, 0, 0, -360]]}]},
}


def header():
    """The scene's opening comment: what the board is, how the file is made, and what its ids are."""
    return ("// %s: %s Written by tools/board/make-board.py from the board's\n"
            "// data in tools/board/%s; edit those and run the script again, not this file.\n" % (B.SCENE, B.INTRO, B.DESCRIPTION) + """//
// World: 19.2 x 10.8 units under an orthographic camera; terminals at z = 0, probes at z = -1.
// Ids: a screw terminal's id is its mark ("KM.A1", "U1", "L1"), and its child "Bian" (a point at its
// centre) carries the terminal's identifier as id; every other cube of the circuit has its identifier as id (wires,
// contacts, coils, windings). """ + B.DEVICES + """
//
""" + B.CIRCUIT + """//
// Layout: two rows of devices over the motor and its terminal box, the wiring channels between them
// (tools/board/layout.py); every wire end carries its number on a ferrule, every mark sits on the
// device's side of its screw. The fault-finding run's component box opens over the meter's face, its
// tool bar beside the title; the result panel and the intro come over the whole view. The meter's
// burn effects (Beee) stay off until the run brings its scoring ("Fen").
""")


def dump(o, indent=0):
    """JSON with one object per line group, readable in a diff."""
    pad = "  " * indent
    if isinstance(o, dict) and "name" in o:
        comment = o.pop("//", None)
        head = {k: v for k, v in o.items() if k not in ("components", "children")}
        parts = [json.dumps(head, ensure_ascii=False)[1:-1]]
        lines = []
        if comment:
            lines.append(pad + "// " + comment)
        line = pad + "{ " + parts[0]
        if "components" in o:
            line += ', "components": {'
            lines.append(line)
            for k, v in o["components"].items():
                lines.append(pad + "    " + json.dumps(k) + ": " + json.dumps(v, ensure_ascii=False) + ",")
            line = pad + "  }"
        if "children" in o:
            lines.append(line + ', "children": [')
            for ch in o["children"]:
                lines.append(dump(ch, indent + 2) + ",")
            line = pad + "  ]"
        lines.append(line + " }")
        return "\n".join(lines)
    return pad + json.dumps(o, ensure_ascii=False)


def scene(b, order, catalogue):
    objs = build_scene(b, order, catalogue)
    return objs, fault_run.apply(objs, CLIPS, b, ref)


def scene_text(objs, clips):
    out = [header() + "{", '  "clips": {']
    for k, v in clips.items():
        out.append("    " + json.dumps(k) + ": " + json.dumps(v) + ",")
    out.append("  },")
    out.append('  "objects": [')
    for o in objs:
        out.append(dump(o, 2) + ",")
    out.append("  ],")
    out.append("}")
    return "\n".join(out) + "\n"


def faults_text(b, catalogue, ranges):
    entries = []
    for i, (key, name, symptom, pair, _, held) in enumerate(catalogue):
        e = {"entry": i, "id": str(b.c(key).ident), "name": name, "symptom": symptom,
             "measure": [ref(pair[0]), ref(pair[1])] if pair else []}
        if pair is None:
            # Found on the device itself: its setting read off the dial.
            e["setting"] = ref(b.c(key).device)
        # The diagram's elements the fault lies in, and the smallest range its symptom allows (fault_range.py).
        e["elements"], e["range"] = ranges[i]
        if b.c(key).duan_lu:
            e["short"] = True
        if "IntermittentContact" in (INNER_BEHAVIOURS.get(key, lambda: None)() or {}):
            # A loose wire: it lets go only now and then, while the board is shaken.
            e["intermittent"] = True
        if held:
            # Measured with this device held in by hand (a normally closed contact, a main pole).
            e["hold"] = held + "/XianQuan" if b.devices[held]["kind"] == "relay" else ref(held)
        entries.append(e)
    return "[\n" + ",\n".join("  " + json.dumps(e, ensure_ascii=False) for e in entries) + "\n]\n"


def prepare():
    b = B.build()
    if hasattr(B, "prepare"):
        B.prepare(b)
    fault_run.renumber_fuses(b)
    # Cubes that live on the devices' own objects rather than among the hidden ones: the fuses.
    b.device_owned = {c.key for c in b.cubes.values()
                      if c.kind == "contact" and b.devices[c.device]["kind"] == "fuses" and c.key.count(".") == 1}
    IDS.clear()
    for c in b.cubes.values():
        # Terminals, measuring points and the fuses go by their marks; leads and fault markers share
        # their element's identifier and go by their key; every other cube by its identifier.
        named = c.kind in ("term", "point", "lead", "marker", "weld", "leak") or c.key in b.device_owned
        IDS[c.key] = c.key if named else str(c.ident)
    order = ordering.cube_order(b)
    catalogue = B.faults(b)
    return b, order, catalogue


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--check", action="store_true", help="exit 1 when the committed files differ from what would be written")
    ap.add_argument("--skip-design-check", action="store_true", help="write without running the circuit's design checks (faster)")
    ap.add_argument("--board", choices=[m.SCENE for m in BOARDS], help="only this board (its lab scene's name)")
    args = ap.parse_args()
    global B
    stale = []
    for board in BOARDS:
        if args.board and board.SCENE != args.board:
            continue
        B = board
        files = board_files(args)
        if args.check:
            stale += [p for p, t in files.items() if not os.path.exists(p) or open(p, encoding="utf-8").read() != t]
            continue
        for p, t in files.items():
            with open(p, "w", encoding="utf-8") as f:
                f.write(t)
            print("wrote " + os.path.relpath(p, ROOT))
    for p in stale:
        print("make-board: %s is not current; run tools/board/make-board.py" % os.path.relpath(p, ROOT), file=sys.stderr)
    sys.exit(1 if stale else 0)


def board_files(args):
    """The scene and the fault catalogue of the board B; checked first unless only compared."""
    b, order, catalogue = prepare()
    objs, clips = scene(b, order, catalogue)
    if not args.check:
        # The layout's check is quick; the circuit's runs the lab for minutes of board time.
        problems = check.legible(objs, B.PLATE)
        if not args.skip_design_check:
            problems += check.check(b, order, catalogue, B)
        if problems:
            for p in problems:
                print("make-board: %s: %s" % (B.SCENE, p), file=sys.stderr)
            sys.exit(1)
    scenes = os.path.join(ROOT, "assets", "scenes")
    return {os.path.join(scenes, B.SCENE + ".scene"): scene_text(objs, clips),
            os.path.join(scenes, B.SCENE + ".faults.json"): faults_text(b, catalogue, fault_range.ranges(b, order, catalogue, B))}


if __name__ == "__main__":
    main()
