"""The fault-finding run put onto the star-delta board: the templates of the run (component box,
result panel, tool bar, intro), the colliders and cube lists the spare parts hit, the magnifiers and
the nameplates. make-board.py builds the board; this module post-processes its finished scene tree.

    renumber_fuses(b)              before the scene and the catalogue are written
    apply(objs, clips, b, ref)     on the finished list of root objects; returns the clips to write
"""

import math
import os

# A spare part matches a cube by the first two characters of its name, which is the cube's
# identifier while no supply reaches it. Each fuse group's identifiers share a prefix, so that the
# cartridge of the group's rating (XSJQD_Tuo2.Name1 in Prefabs/XSJ_PeiJian) fits its fuses and no
# others: FU1's main cartridge "BK05", FU2's control cartridge "BK02".
FUSE_GROUPS = {"FU1": ("99", ("FU1.L1", "FU1.L2", "FU1.L3")), "FU2": ("98", ("FU2.L3", "FU2.L2"))}
FUSES = tuple(key for _, keys in FUSE_GROUPS.values() for key in keys)
# Layer of the cubes a spare part is dropped on by their identifier (XSJQD_Tuo2.CubeLayer).
CUBE_LAYER = 11

# The component box opens over the meter's face, about its size: every part of the board is a
# device or a wire a part may be dropped on, and the box's button puts the meter away while the box
# is open.
BOX_POSITION = [6.3, 2.55, -1]
BOX_SCALE = 1

# Magnifier insets: the upper right, over the meter's face (the pointer rests on a device, not on
# the meter, while it is shown).
INSET_VIEWPORT = [0.665, 0.5, 0.325, 0.42]
INSET_SIZE = 1.3

START_CAM = {"length": 0.5, "tracks": [{"path": "", "property": "Position",
                                         "keys": [[0, 0, -0.8, -10], [0.5, 0, 0, -10]]}]}


def renumber_fuses(b):
    for prefix, keys in FUSE_GROUPS.values():
        for i, key in enumerate(keys):
            b.c(key).ident = int(prefix + str(i))
    used = [c.ident for c in b.cubes.values() if c.kind not in ("lead", "marker", "weld") and c.ident is not None]
    assert len(used) == len(set(used)), "a fuse identifier is taken"


# ---- finding objects in the tree ----------------------------------------------------------------

def _of_kind(b, *kinds):
    """The board's devices of these kinds, in the order the board lists them."""
    return [k for k, d in b.devices.items() if d["kind"] in kinds]


def _walk(objs):
    for o in objs:
        yield o
        yield from _walk(o.get("children", []))


def _template_set(b, o):
    """A board's own changes to a shared template's instance, by the objects' paths inside it."""
    if o["name"] in getattr(b, "template_set", {}):
        o["set"] = b.template_set[o["name"]]


def _root(objs, name):
    return next(o for o in objs if o.get("name") == name)


def _by_id(objs, ident):
    return next(o for o in _walk(objs) if o.get("id") == ident)


def _named(objs, name):
    return next(o for o in _walk(objs) if o.get("name") == name)


def _child(o, name):
    return next(c for c in o.get("children", []) if c.get("name") == name)


def _components(o):
    return o.setdefault("components", {})


def _add_child(o, child):
    o.setdefault("children", []).append(child)


# ---- the run -------------------------------------------------------------------------------------

# The root object with the names of the board's measuring points and devices (TerminalMarks).
MARKS = "DuanZiBiaoHao"

def apply(objs, clips, b, ref):
    _templates(objs, b)
    _controller(objs, b, ref)
    _fuses(objs, b)
    _devices(objs, b, ref)
    _drop_areas(objs, b)
    _wires(objs, b, ref)
    _magnifiers(objs, b)
    _nameplates(objs, b)
    _back_button(objs)
    _marks(objs, b, ref)
    out = dict(clips)
    out["StartCam"] = START_CAM
    return out


def _templates(objs, b):
    # The scoring is found by the bare name "Fen": nothing else may carry it (QS's OFF label did).
    for o in _walk(objs):
        if o.get("name") == "Fen":
            o["name"] = "GuanZi"
    canvas = _root(objs, "Canvas")
    kids = canvas["children"]
    i = next(k for k, c in enumerate(kids) if c["name"] == "Table")
    # The meter's case: hiding the whole meter would leave the run without a way to measure,
    # as nothing shows it again.
    kids[i] = {"name": "Table", "template": "Prefabs/XSJ_GongJu",
               "components": {"XSJQD_Button": {"Biao": "ASS/BiaoKe", "Tool_Y": "YuanJianXiang"}}}
    objs.append({"name": "YuanJianXiang", "template": "Prefabs/XSJ_PeiJian", "active": False,
                 "position": BOX_POSITION, "scale": [BOX_SCALE, BOX_SCALE, 1]})
    for o in (kids[i], objs[-1]):
        _template_set(b, o)
    # The result button waits for the interface the intro shows; the measurement log names the
    # points as the board prints them.
    fen = {"JieMian": "Canvas/Table"}
    if getattr(b, "sheet_title", None):
        fen["PingFenBiao"] = b.sheet_title
    objs.append({"name": "Fen", "template": "Prefabs/XSJ_JieGuo",
                 "components": {"XSJQD_Fen": fen, "MeasurementLog": {"Marks": MARKS},
                                "InstrumentsToExam": {"Pen": "YanDianBi", "Tester": "ZhaoOuBiao"}}})
    _template_set(b, objs[-1])
    intro = {"Cam": "Main Camera", "Too": "Canvas/Table", "UI": "Canvas/Table"}
    if getattr(b, "intro", None):
        intro["Sprites"] = intro_frames(b.intro)
    objs.append({"name": "KaiChang", "template": "Prefabs/XSJ_KaiChang", "components": {"XSJQD_Start_Animation": intro}})
    # The camera's move in the intro; off until the intro plays it.
    _components(_root(objs, "Main Camera"))["AnimationPlayer"] = {"Enabled": False, "States": {"StartCam": "StartCam"}}


INTRO_FRAMES = 60
PICTURES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "pictures")


def intro_frames(prefix):
    """A board's intro flipbook: its own frame where the pictures script drew one (where it differs
    from the star-delta board's), the star-delta board's frame where they are alike."""
    return ["%s_%02d" % (prefix if os.path.exists(os.path.join(PICTURES, "%s_%02d.png" % (prefix, i))) else "XSJ_Start", i)
            for i in range(INTRO_FRAMES)]


def _controller(objs, b, ref):
    ass = _root(objs, "ASS")
    c = ass["components"]["XSJQD_ASS"]
    # A fault that breaks an element and its lead is measured across the element's terminals; the
    # lead's own pair has an inner point no probe reaches. The scoring takes the last fault point
    # as the measured one, so each element comes after its lead.
    cubes = c["Cube_All"]
    for lead in (x for x in b.cubes.values() if x.kind == "lead"):
        el = next((x for x in b.cubes.values() if x.kind == "elem" and x.ident == lead.ident), None)
        if el is None:
            continue
        i, j = cubes.index(ref(el.key)), cubes.index(ref(lead.key))
        if i < j:
            cubes[i], cubes[j] = cubes[j], cubes[i]
    # Leads swapped in the motor's box break their leads and join the crossed ones: the run follows
    # the last fault point, a lead, whose two sides the probes reach across the terminals.
    for lead in (x for x in b.cubes.values() if x.kind == "lead"):
        crossed = [x for x in b.cubes.values() if x.kind == "weld" and x.ident == lead.ident]
        if crossed:
            cubes.remove(ref(lead.key))
            cubes.insert(max(cubes.index(ref(x.key)) for x in crossed) + 1, ref(lead.key))
    c["Button_ReBiao"] = "Canvas/Table/XiuBiaoAnNiu"
    c["StartAnim"] = "KaiChang"
    c["Texture"] = "XSJ_Tool_Shou"
    # The meter's burn effects (and with them the penalty) need their holder on.
    _child(ass, "Beee")["active"] = True


def _fuses(objs, b):
    for key in FUSES:
        f = _by_id(objs, key)
        f["layer"] = CUBE_LAYER
        comps = _components(f)
        comps["BoxCollider"] = {"Size": [0.34, 0.56, 0.2], "Center": [0, 0, 0.05]}
        # The collider is for the spare parts; a click on the fuse itself does nothing.
        comps["XSJQD_DL_Lian"]["Ning"] = False


def _cube_list(o, keys, ref):
    _components(o)["XSJQD_AddCube"] = {"cubes": [ref(k) for k in keys]}


def _devices(objs, b, ref):
    """Colliders and cube lists of the devices the spare parts repair by their cube list."""
    def fault_cubes(device):
        return [c.key for c in b.cubes.values() if c.device == device and c.kind in ("contact", "elem", "lead", "marker", "weld", "leak")]

    # The contactors too: their part ("KM_0") repairs by the cube list, as the contact lists of the
    # contactor rule cannot hold the coil, which shares the coil fault with the contactor's marker.
    for key in _of_kind(b, "contactor", "button", "overload"):
        _cube_list(_by_id(objs, key), fault_cubes(key), ref)
    # FR's wrong setting is mended on its knob: found on the dial, reported as a repair.
    _components(_by_id(objs, "FR"))["SettingRepairReport"] = {}
    for key in _of_kind(b, "lamp"):
        lamp = _by_id(objs, key)
        _components(lamp)["BoxCollider"] = {"Size": [0.5, 0.5, 0.2]}
        _cube_list(lamp, fault_cubes(key), ref)
    # The time relay: its coil and delay knob keep their presses, so its own collider lies behind them.
    for key in _of_kind(b, "relay"):
        kt = _by_id(objs, key)
        comps = {"BoxCollider": {"Size": [b.devices[key]["w"] - 0.1, 1.5, 0.2], "Center": [0, 0, 0.12]}}
        comps.update(kt["components"])
        kt["components"] = comps
        _cube_list(kt, fault_cubes(key), ref)
    # The motor's terminal box, behind its terminals.
    box = _named(objs, "M_HeZi")
    size = box["components"]["ShapeRenderer"]["Size"]
    dj = {"name": "DJ_HeZi", "id": "DJ_HeZi", "position": [0, 0, -0.2], "components": {"BoxCollider": {"Size": [size[0], size[1], 0.2]}}}
    _cube_list(dj, fault_cubes("M"), ref)
    _add_child(box, dj)


# ---- where a spare part is taken ------------------------------------------------------------------

# A spare part let go anywhere on a device's drawn body is fitted into that device. Each device gets
# a box behind everything of its own (its own presses, terminals, the wires in front of the body),
# covering the shapes its body is drawn with: XSJQD_Tuo2 looks past what lies in front for the
# first box that belongs to a device.
DROP_Z = 0.45
DROP_DEPTH = 0.1


def _world_of(objs, target, at=(0.0, 0.0, 0.0)):
    for o in objs:
        p = o.get("position") or [0, 0, 0]
        here = (at[0] + p[0], at[1] + p[1], at[2] + (p[2] if len(p) > 2 else 0))
        if o is target:
            return here
        found = _world_of(o.get("children", []), target, here)
        if found:
            return found
    return None


def _shapes_bounds(o, at=(0.0, 0.0)):
    """The rectangle (x0, y0, x1, y1) the shapes of a drawing cover in the world, its children's included."""
    p = o.get("position") or [0, 0, 0]
    x, y = at[0] + p[0], at[1] + p[1]
    box = None
    shape = o.get("components", {}).get("ShapeRenderer")
    if shape:
        w, h = shape["Size"]
        box = (x - w / 2, y - h / 2, x + w / 2, y + h / 2)
    for c in o.get("children", []):
        cb = _shapes_bounds(c, (x, y))
        if cb:
            box = cb if box is None else (min(box[0], cb[0]), min(box[1], cb[1]), max(box[2], cb[2]), max(box[3], cb[3]))
    return box


def _drop_area(objs, device, boxes):
    """Boxes (x0, y0, x1, y1) in the world, as children of the device object named FangZhi<n>."""
    dx, dy, dz = _world_of(objs, device)
    for i, (x0, y0, x1, y1) in enumerate(boxes):
        _add_child(device, {"name": "FangZhi%d" % i,
                            "position": [round((x0 + x1) / 2 - dx, 4), round((y0 + y1) / 2 - dy, 4), round(DROP_Z - dz, 4)],
                            "components": {"BoxCollider": {"Size": [round(x1 - x0, 4), round(y1 - y0, 4), DROP_DEPTH]}}})


def _drop_areas(objs, b):
    drawings = _root(objs, "SheBei")

    def body(name):
        return _shapes_bounds(_child(drawings, name))

    for key in _of_kind(b, "contactor", "relay", "overload", "button", "lamp"):
        _drop_area(objs, _by_id(objs, key), [body(key + "_Ti")])
    _drop_area(objs, _named(objs, "KG_G"), [body("QS")])
    # A fuse: its column of the group's holder, between the middles to its neighbours.
    for group, (_, keys) in FUSE_GROUPS.items():
        x0, y0, x1, y1 = body(group)
        fuses = [_by_id(objs, k) for k in keys]
        xs = [_world_of(objs, f)[0] for f in fuses]
        edges = [x0] + [(a + c) / 2 for a, c in zip(xs, xs[1:])] + [x1]
        for i, f in enumerate(fuses):
            _drop_area(objs, f, [(edges[i], y0, edges[i + 1], y1)])
    # The motor's terminal box takes its part on the box, on the motor and on the leads' sleeve between.
    _drop_area(objs, _named(objs, "DJ_HeZi"), [body("M_Ti"), body("M_YinXian")])


def _wires(objs, b, ref):
    """Each wire gets colliders along its run, named DX..., behind the terminals and devices."""
    holder = _root(objs, "DaoXian")
    wires = {o["id"]: o for o in holder["children"]}
    for w in (c for c in b.cubes.values() if c.kind == "wire"):
        o = wires[ref(w.key)[1:]]
        runs = [w.points] + list(getattr(w, "extra", []))
        n = 0
        for run in runs:
            for p, q in zip(run, run[1:]):
                for centre, size in _boxes(p, q):
                    dx = {"name": "DX%d_%d" % (w.ident, n), "position": [round(centre[0], 4), round(centre[1], 4), 0.35],
                          "components": {"BoxCollider": {"Size": [round(size[0], 4), round(size[1], 4), 0.1]}}}
                    _cube_list(dx, [w.key] + [k for k in WIRE_FAULTS.get(tuple(w.links[:2]), []) if k in b.cubes], ref)
                    _add_child(o, dx)
                    n += 1


# Faults that a new wire mends besides the wire's own break, where the board has them: a loose
# wire's flicker, the short of two wires where they run together.
WIRE_FAULTS = {("SB1.12", "SB2.13"): ["C3.flicker"], ("KMD.21", "KMY.21"): ["C4.0"]}


def _boxes(p, q, thick=0.14):
    (x0, y0), (x1, y1) = p[:2], q[:2]
    if abs(x0 - x1) < 1e-6 or abs(y0 - y1) < 1e-6:
        return [(((x0 + x1) / 2, (y0 + y1) / 2), (abs(x1 - x0) + thick, abs(y1 - y0) + thick))]
    # A slanted run: small squares along it.
    length = math.hypot(x1 - x0, y1 - y0)
    steps = max(1, int(length / thick))
    return [((x0 + (x1 - x0) * (i + 0.5) / steps, y0 + (y1 - y0) * (i + 0.5) / steps), (thick, thick)) for i in range(steps)]


def _magnifiers(objs, b):
    """A close-up camera per main device, switched on while the pointer rests on the device."""
    cams = []
    for key in _of_kind(b, "contactor", "relay", "overload"):
        d = b.devices[key]
        name = "FangDa_" + key
        cams.append({"name": name, "position": [d["x"], d["y"], -10],
                     "components": {"Camera": {"Enabled": False, "Depth": 1, "OrthographicSize": INSET_SIZE,
                                               "Viewport": INSET_VIEWPORT, "Background": "#C9CED3", "BorderColor": "#E8C547"}}})
        _components(_by_id(objs, key))["XSJQD_OnBig"] = {"cam": "FangDa/" + name}
    objs.append({"name": "FangDa", "children": cams})


def _nameplates(objs, b):
    """The type labels show an enlarged plate while the pointer is on them."""
    plates = [(_named(objs, k + "_Ti"), "XingHao") for k in _of_kind(b, "contactor", "relay", "overload")]
    plates += [(_named(objs, k), "XingHao") for k in _of_kind(b, "switch", "fuses")]
    plates.append((_named(objs, "M_Ti"), "MingPai"))
    for holder, name in plates:
        label = _child(holder, name)
        t = label["components"]["TextLabel"]["Text"]
        width = max(1.0, 0.115 * len(t) + 0.3)
        comps = label["components"]
        comps["BoxCollider"] = {"Size": [round(width * 0.45, 3), 0.16, 0.1], "Center": [0, 0, -0.35]}
        comps["XSJQD_OnBigPai"] = {"Pai": "./Pai"}
        _add_child(label, {"name": "Pai", "position": [0, -0.42, -0.6], "components": {
            "ShapeRenderer": {"Shape": "RoundedRectangle", "Size": [round(width * 1.5, 3), 0.5], "Color": "#FFF8DC", "Order": 95,
                              "Roundness": 0.3, "OutlineColor": "#8A7A2A", "OutlineWidth": 0.03},
        }, "children": [{"name": "Zi", "position": [0, 0, -0.01], "components": {
            "TextLabel": {"Text": t, "FontSize": 0.24, "Color": "#1E2226", "Order": 96}}}]})


def _back_button(objs):
    # The title row's right end holds the tool bar and the result button: the way back to the menu
    # goes to the free corner of the plate beside the ammeter, clear of the probes and their leads.
    back = _root(objs, "FanHui")
    back["position"] = [1.55, -4.05, back["position"][2]]


def point_name(b, c):
    """A measuring point as a trainee reads it off the board: device, then terminal mark ("KM:A1")."""
    dev = c.device
    if b.devices[dev]["kind"] == "fuses":
        pole = c.key.split(".")[1]
        end = c.key.split(".")[2]
        mark = {"cap1": "熔芯上端", "cap2": "熔芯下端"}.get(end, end)
        return "%s(%s):%s" % (dev, pole, mark)
    label = {"NB": "N排", "XT": "XT"}.get(dev) or b.devices[dev]["label"]
    return "%s:%s" % (label, c.mark.split("/")[0])


def _marks(objs, b, ref):
    """The names the measurement log and the component box's notices use, from the board's own data."""
    points = [c for c in b.cubes.values() if c.kind in ("term", "point")]
    devices, names, titles = [], [], []
    for key in _of_kind(b, "contactor", "relay", "overload") + _of_kind(b, "button") + _of_kind(b, "lamp"):
        devices.append(ref(key))
        names.append(b.devices[key]["label"])
        titles.append(b.devices[key]["label"] + " " + _kind(b, key))
    for key in FUSES:
        devices.append(ref(key))
        names.append("%s（%s）" % tuple(key.split(".")))
        titles.append(names[-1] + " 熔断器")
    devices += ["ASS/Kuang/KG/KG_G", "@DJ_HeZi"]
    names += ["QS", "电动机接线盒"]
    titles += ["QS 组合开关", "电动机接线盒"]
    for w in (c for c in b.cubes.values() if c.kind == "wire"):
        devices.append(ref(w.key))
        names.append("星点连接片" if w.label == "星点" else w.label + ("号线" if w.label.isdigit() else "线"))
        titles.append(names[-1])
    objs.append({"name": MARKS, "components": {"TerminalMarks": {
        "cubes": [ref(c.key) for c in points], "marks": [point_name(b, c) for c in points],
        "devices": devices, "deviceNames": names, "deviceTitles": titles}}})


# What a device is, after its designation, where a dragged spare part names its target.
KINDS = {"contactor": "接触器", "relay": "时间继电器", "overload": "热继电器"}


def _kind(b, key):
    d = b.devices[key]
    if d["kind"] == "lamp":
        return d["text"] + "指示灯"
    if d["kind"] == "button":
        return d["text"] + "按钮"
    return KINDS[d["kind"]]
