"""The order of the controller's cube list, with the entries whose places are fixed."""


def cube_order(board):
    n_wire = next(k for k, c in board.cubes.items() if c.kind == "wire" and c.links[:2] == ["N", "NB.N"])
    fixed = {0: "PE", 32: "N", 33: n_wire, 34: "NB.N", 46: "FU2.L3.1", 47: "FU2.L2.1", 120: "FU2.L3", 121: "FU2.L2"}
    markers = [k for k, c in board.cubes.items() if c.kind == "marker"]
    rest = [k for k, c in board.cubes.items()
            if c.kind != "point" and k not in fixed.values() and k not in markers]
    total = len(rest) + len(fixed) + len(markers)
    order = [None] * total
    for i, k in fixed.items():
        order[i] = k
    it = iter(rest)
    # Markers go last: their own group turn must come after every terminal they list.
    for i in range(total - len(markers)):
        if order[i] is None:
            order[i] = next(it)
    for i, k in enumerate(markers):
        order[total - len(markers) + i] = k
    assert None not in order
    return order
