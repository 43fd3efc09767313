"""The smallest fault ranges where the board's physics decides what a trainee sees (fault_range.py
asks here).

What the board does after its first seconds: a motor that runs on in delta may still be
overloaded, and FR trips it minutes later (an open delta, a loose joint on a main line). So a
symptom that ends with the motor running in delta is followed by a long run of the board, QS on,
start, four minutes, and what it did then belongs to the symptom.

The faults that are no open and no short of one element have their own kind (a leakage, shorted
turns, a loose joint, an intermittent wire, swapped leads, a wrong setting); their smallest range
is every element where a fault of the same kind makes the board do the same:

  a winding touching the frame      the same leakage from each end of each winding to the frame
  shorted turns in a coil           the same resistance across each coil
  two control wires shorted         the same short between each two control wires (a wire is one
                                    potential, so a short anywhere along it is the same)
  a loose joint on a main line      the same resistance in each main-circuit wire
  an intermittent wire              the same wire letting go in each control wire
  swapped leads                     any two of the delta's ends swapped: the three windings, as the
                                    board turns one swap into another by a phase
  a wrong setting                   only the relay has one: its elements

Elements go by their identifiers, as fault_range.py's do.
"""

import copy
import multiprocessing
import os

import circuit
import simulate

LATER_SECONDS = 240.0
STILL_SECONDS = 5.0


def runs(seen):
    """States that last more than two frames, each run of one written once."""
    out, last, n = [], None, 0
    for st in seen + [None]:
        if st == last:
            n += 1
            continue
        if last is not None and n > 2 and (not out or out[-1] != last):
            out.append(last)
        last, n = st, 1
    return out


def later(board, order, ident, state, delay=3.0):
    """What the board does over minutes of running from a start: its steady states in order. The
    run ends early once the board has stood in one state for STILL_SECONDS and its physics says
    nothing more will come (the rotor steady, the relay and the fuses below tripping)."""
    s = simulate.Sim(board, order, delay, ident)
    seen = []

    def frame(n):
        for _ in range(n):
            seen.append(state(s, *s.frame()))

    s.qs = True
    frame(30)
    s.sb2 = True
    frame(60)
    s.sb2 = False
    still = int(STILL_SECONDS * 60)
    for i in range(int(LATER_SECONDS * 60)):
        seen.append(state(s, *s.frame()))
        if i % 60 == 0 and len(seen) > still and seen[-still] == seen[-1] and len(set(seen[-still:])) == 1 and s.phys.steady():
            break
    return ("later",) + tuple(runs(seen))


def as_open(board, key):
    """The board with the cube able to break: a wire that carries a loose joint's fault opens instead."""
    c = board.c(key)
    if not c.duan_lu or c.kind != "wire":
        return board
    b = copy.deepcopy(board)
    b.c(key).duan_lu = False
    b.c(key).fault_ohms = 0.0
    return b


# ---- the faults of their own kind --------------------------------------------------------------------

WINDING_ENDS = {"U1": "M.U", "U2": "M.U", "V1": "M.V", "V2": "M.V", "W1": "M.W", "W2": "M.W"}
COILS = ("KM.coil", "KMY.coil", "KMD.coil", "KT.coil")
NEXT_IDENT = 9500


def _leak(board, order, ta, tb, ohms):
    b = copy.deepcopy(board)
    k = b.add(circuit.Cube("own.leak", NEXT_IDENT, "leak"))
    k.lian_tong = False
    k.fault_ohms = ohms
    k.links = [ta, tb]
    b.c(ta).links.append(k.key)
    b.c(tb).links.append(k.key)
    return b, list(order) + [k.key], NEXT_IDENT


def _ends(board, key):
    """The two terminals of an element or a wire."""
    return [t for t in board.c(key).links if board.c(t).kind == "term"][:2] or board.c(key).links[:2]


def control_nets(board):
    """The control circuit's wires by number: {label: [wire keys]}."""
    nets = {}
    for k, c in board.cubes.items():
        if c.kind == "wire" and c.label and c.label.isdigit():
            nets.setdefault(c.label, []).append(k)
    return nets


def main_wires(board):
    return [k for k, c in board.cubes.items() if c.kind == "wire" and c.label and c.label[0] in "LUVW"]


def kind_of(board, key):
    c = board.c(key)
    if key == "FR.set":
        return "setting"
    if c.kind == "weld" and c.device == "M":
        return "swap"
    if c.kind == "marker" and key.endswith(".flicker"):
        return "flicker"
    if c.kind == "wire" and c.fault_ohms > 0:
        return "series"
    if c.kind == "leak":
        ta, tb = c.links[:2]
        if "M.PE" in (ta, tb):
            return "frame"
        if any(set(_ends(board, e)) == {ta, tb} for e in COILS):
            return "turns"
        return "nets"
    return None


def elements(board, key):
    """The diagram's elements a fault of its own kind lies in."""
    c = board.c(key)
    kind = kind_of(board, key)
    ident = lambda k: str(board.c(k).ident)
    if kind == "setting":
        return [ident(k) for k, x in board.cubes.items() if x.device == "FR" and x.kind == "contact"]
    if kind == "swap":
        return sorted({ident(WINDING_ENDS[t]) for w in ("M.VW.1", "M.VW.2") for t in board.c(w).links[:2] if t in WINDING_ENDS})
    if kind == "flicker":
        return [ident(circuit.wire_between(board, *c.links[:2]))]
    if kind == "series":
        return [ident(key)]
    if kind == "frame":
        return [ident(WINDING_ENDS[t]) for t in c.links[:2] if t in WINDING_ENDS]
    if kind == "turns":
        return [ident(e) for e in COILS if set(_ends(board, e)) == set(c.links[:2])]
    # Two wires shorted: the wires that end on the fault's two terminals.
    return sorted({ident(w) for t in c.links[:2] for w in board.c(t).wires if board.c(w).label and board.c(w).label.isdigit()}, key=int)


def candidates(board, order, key):
    """(the elements it lies in, the board with it, its order, the identifier to inject) for each
    fault of the same kind as this one."""
    c = board.c(key)
    kind = kind_of(board, key)
    ident = lambda k: str(board.c(k).ident)
    out = []
    if kind == "frame":
        for t, w in WINDING_ENDS.items():
            out.append(([ident(w)],) + _leak(board, order, t, "M.PE", c.fault_ohms))
    elif kind == "turns":
        for e in COILS:
            out.append(([ident(e)],) + _leak(board, order, *_ends(board, e), c.fault_ohms))
    elif kind == "nets":
        nets = control_nets(board)
        labels = sorted(nets, key=int)
        for i, la in enumerate(labels):
            for lb in labels[i + 1:]:
                ta, tb = board.c(nets[la][0]).links[0], board.c(nets[lb][0]).links[0]
                out.append(([ident(w) for w in nets[la] + nets[lb]],) + _leak(board, order, ta, tb, c.fault_ohms))
    elif kind == "series":
        for w in main_wires(board):
            b = copy.deepcopy(board)
            for k in main_wires(b):
                b.c(k).duan_lu, b.c(k).fault_ohms = False, 0.0
            b.c(w).duan_lu, b.c(w).fault_ohms = True, c.fault_ohms
            out.append(([ident(w)], b, order, b.c(w).ident))
    elif kind == "flicker":
        for ws in control_nets(board).values():
            for w in ws:
                b = copy.deepcopy(board)
                b.flicker_wire = w
                out.append(([ident(w)], b, order, c.ident))
    return out


_job = None


def _run(task):
    symptom, = _job
    _, b, order, ident = task
    return symptom(b, order, ident)


def own(board, order, catalogue, ranges, symptom):
    """The catalogue's ranges with those of the faults of their own kind worked out here."""
    global _job
    out = list(ranges)
    jobs = []
    for i, (key, *_) in enumerate(catalogue):
        kind = kind_of(board, key)
        if kind is None:
            continue
        mine = elements(board, key)
        if kind == "setting":
            out[i] = (mine, mine)
        elif kind == "swap":
            out[i] = (mine, [str(board.c(w).ident) for w in ("M.U", "M.V", "M.W")])
        else:
            jobs.append((i, key, mine, candidates(board, order, key)))
    tasks = [(None, board, order, board.c(key).ident) for _, key, _, _ in jobs]
    tasks += [t for *_, cands in jobs for t in cands]
    _job = (symptom,)
    workers = max(1, min(4, (os.cpu_count() or 1) // 2))
    if workers > 1:
        with multiprocessing.get_context("fork").Pool(workers) as pool:
            seen = pool.map(_run, tasks, chunksize=4)
    else:
        seen = [_run(t) for t in tasks]
    own_seen, rest = seen[:len(jobs)], seen[len(jobs):]
    for (i, key, mine, cands), fault in zip(jobs, own_seen):
        these, rest = rest[:len(cands)], rest[len(cands):]
        rng = {e for (els, *_), s in zip(cands, these) if s == fault for e in els}
        out[i] = (mine, sorted(rng | set(mine), key=int))
    return out
