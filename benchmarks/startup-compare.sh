#!/usr/bin/env bash
# Runs the app and the bare raylib window (benchmarks/BareWindow) side by side under Xvfb and
# prints, for each: seconds from process start to the first drawn frame (median of RUNS starts),
# peak resident memory, and CPU seconds per minute with the window open and nothing changing.
#   benchmarks/startup-compare.sh [SCENE...]      default scenes: the app's default, and HF_WYB
# RUNS (default 5) and REST_SECONDS (default 20, the first 5 not counted) tune it.
# Needs Xvfb and Mesa (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${RUNS:-5}"
rest="${REST_SECONDS:-20}"
warm=5
work="$(mktemp -d)"
display=":$((110 + RANDOM % 50))"

for p in benchmarks/BareWindow src/ElectricianSim.App; do
    dotnet build "$root/$p" -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
done
bare="$root/benchmarks/BareWindow/bin/Release/net10.0/BareWindow.dll"
app="$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll"

Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
running=""
trap 'kill $running $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY="$display"
sleep 1
tick="$(getconf CLK_TCK)"

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# measure LABEL COMMAND...: prints one row of the table.
measure() {
    local label="$1"; shift
    local firsts=()
    for _ in $(seq 1 "$runs"); do
        "$@" --frames 1 >"$work/out.txt" 2>&1 || { echo "$label: exited with $?"; cat "$work/out.txt"; exit 1; }
        firsts+=("$(sed -n 's/.*first frame drawn \([0-9.]*\) s.*/\1/p' "$work/out.txt" | head -n 1)")
    done
    local first
    first="$(printf '%s\n' "${firsts[@]}" | sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }')"

    "$@" --frames 100000000 >"$work/rest.txt" 2>&1 &
    running=$!
    sleep "$warm"
    local t0 t1 peak
    t0="$(cpu_ticks "$running")"
    sleep "$((rest - warm))"
    t1="$(cpu_ticks "$running")"
    peak="$(awk '/VmHWM/ { print $2 }' "/proc/$running/status")"
    kill "$running"; wait "$running" 2>/dev/null || true
    running=""
    awk -v l="$label" -v f="$first" -v p="$peak" -v c="$((t1 - t0))" -v hz="$tick" -v s="$((rest - warm))" \
        'BEGIN { printf "%-24s %10.3f s %9.1f MB %10.2f s\n", l, f, p / 1024, c / hz * 60 / s }'
}

printf '%-24s %12s %12s %12s\n' "" "first frame" "peak RSS" "CPU/min rest"
measure "bare window" dotnet "$bare"
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(default HF_WYB)
for scene in "${scenes[@]}"; do
    if [ "$scene" = default ]; then
        measure "app (default scene)" dotnet "$app" --data-dir "$work/data"
    else
        measure "app ($scene)" dotnet "$app" --data-dir "$work/data" --scene "$scene"
    fi
done
