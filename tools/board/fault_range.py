"""The smallest fault range of each catalogue fault, as the board's own simulation finds it.

An exam asks the trainee to mark on the diagram the part of the circuit the fault must lie in,
judging from what the board does. The smallest such range is every element of the circuit whose
failure of the fault's kind (open, or short) makes the board do what it does with the injected
fault: the same lamps, contactors, motor and overload relay, frame by frame, through the board's
own sequence of switches and buttons (the star-delta board's QS on, start, the delay and stop; the
forward-reverse board's each way from rest, reversed at once and stopped), which the board's
module watches (watched). The candidates are the board's wires, contacts and elements; a short
is tried across each switching contact, with a link in parallel as the board's welds are.

Elements go by their identifiers, as the fault string and the diagram's elements do.
"""

import copy
import multiprocessing
import os

import fault_range_physics

# What can fail open: every wire, contact and element. What can be shorted: the switching contacts.
OPEN_KINDS = ("wire", "contact", "elem")
NOT_SHORTED = ("FU1", "FU2")


def symptom(board, order, B, ident=None, short_across=None):
    """What a trainee sees, as the board's module watches it (B.watched: one state per frame through
    its own sequence of switches and buttons), reduced to the states that last."""
    if short_across is not None:
        board = copy.deepcopy(board)
        a, b = board.c(short_across).links[:2]
        w = board.add(simulate_weld(board, short_across, a, b))
        order = list(order) + [w.key]
        ident = w.ident
    seen = B.watched(board, order, ident)
    # Runs of one state; a state that lasts a frame or two is the board settling, not a symptom.
    runs = []
    for st in seen:
        if runs and runs[-1][0] == st:
            runs[-1][1] += 1
        else:
            runs.append([st, 1])
    steady = [st for st, n in runs if n > 2]
    out = []
    for st in steady:
        if not out or out[-1] != st:
            out.append(st)
    # A motor left running in delta may be overloaded yet: what it does over minutes (fault_range_physics.py).
    if any(st[0] == "delta" for st in out):
        out.append(fault_range_physics.later(board, order, ident, B.state))
    return tuple(out)


def simulate_weld(board, contact, a, b):
    c = board.c(contact)
    w = simulate_cube(contact + ".short", "weld", c.device)
    w.links = [a, b]
    w.lian_tong = False
    w.duan_lu = True
    w.ident = 9000 + list(board.cubes).index(contact)
    board.c(a).links.append(w.key)
    board.c(b).links.append(w.key)
    return w


def simulate_cube(key, kind, device):
    import circuit
    return circuit.Cube(key, 0, kind, device=device)


def candidates(board):
    opens = [k for k, c in board.cubes.items() if c.kind in OPEN_KINDS]
    shorts = [k for k, c in board.cubes.items() if c.kind == "contact" and c.device not in NOT_SHORTED and not k.startswith("FR.H")]
    return opens, shorts


def elements_of(board, key):
    """The diagram elements a fault lies in: its own cube, or for a weld the contacts it bridges."""
    c = board.c(key)
    if c.kind != "weld":
        return [key]
    same = [k for k, w in board.cubes.items() if w.kind == "weld" and w.ident == c.ident]
    out = []
    for wk in same:
        ends = set(board.c(wk).links[:2])
        out += [k for k, x in board.cubes.items() if x.kind == "contact" and set(x.links[:2]) == ends]
    return out


_job = None


def _run(task):
    board, order, B = _job
    kind, key = task
    if kind == "open":
        return symptom(fault_range_physics.as_open(board, key), order, B, board.c(key).ident)
    if kind == "short":
        return symptom(board, order, B, short_across=key)
    return symptom(board, order, B, board.c(key).ident)


def ranges(board, order, catalogue, B):
    """For each catalogue entry of the board's module B: (its elements, its smallest range), as identifier texts."""
    global _job
    opens, shorts = candidates(board)
    tasks = [("open", k) for k in opens] + [("short", k) for k in shorts] + [("fault", k) for k, *_ in catalogue]
    _job = (board, order, B)
    workers = max(1, min(4, (os.cpu_count() or 1) // 2))
    if workers > 1:
        with multiprocessing.get_context("fork").Pool(workers) as pool:
            seen_all = pool.map(_run, tasks, chunksize=8)
    else:
        seen_all = [_run(t) for t in tasks]
    open_seen = dict(zip(opens, seen_all[:len(opens)]))
    short_seen = dict(zip(shorts, seen_all[len(opens):len(opens) + len(shorts)]))
    fault_seen = seen_all[len(opens) + len(shorts):]
    out = []
    for (key, *_), seen in zip(catalogue, fault_seen):
        c = board.c(key)
        pool = short_seen if c.duan_lu else open_seen
        rng = [k for k, s in pool.items() if s == seen]
        ident = lambda k: str(board.c(k).ident)
        out.append(([ident(k) for k in elements_of(board, key)], sorted({ident(k) for k in rng}, key=int)))
    # The faults of their own kind (a leakage, a loose joint, a wrong setting...): fault_range_physics.py.
    return fault_range_physics.own(board, order, catalogue, out, lambda b, o, i: symptom(b, o, B, i))
