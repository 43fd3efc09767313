#!/usr/bin/env bash
# Plays the star-delta board worked as a trainee works it (benchmarks/board-drive.py: QS on,
# start, then in delta the probes glided across fifteen terminals and the range dial turned, five
# passes) as a scenario in the real window, `--script` without `--headless`, under Xvfb with Mesa's
# software renderer, beside benchmarks/BareWindow (no multisampling, the same size) for as long.
# The programs take turns, RUNS times, so that the machine's load weighs on all alike, and the
# figures are printed as medians of the runs and as ratios to the bare window:
#   fps             frames a second while worked (the window's own count over the scenario)
#   p50, p99        frame length, start to start, over the scenario
#   CPU/frame       processor time of the whole process per frame while worked, and of it the
#                   main thread's (the rest is the renderer's threads)
#   rest CPU        processor seconds a minute on the board at rest after the drive, and on the menu
#   peak RSS        the process's peak resident memory
#   benchmarks/window-bench.sh            RUNS (3), SIZE (1600x900), REST_SECONDS (12) tune it;
#   BASELINE=DLL adds another build of the app (a dll), measured the same way in the same turns.
# Needs Xvfb and Mesa (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0) and python3.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${RUNS:-3}"
size="${SIZE:-1600x900}"
rest="${REST_SECONDS:-12}"
work="$(mktemp -d)"
display=":$((160 + RANDOM % 40))"

for p in benchmarks/BareWindow src/ElectricianSim.App; do
    dotnet build "$root/$p" -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
done
bare="$root/benchmarks/BareWindow/bin/Release/net10.0/BareWindow.dll"
app="$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll"
python3 "$root/benchmarks/board-drive.py" >"$work/drive.script"
# The same drive, then the board left alone: its processor time at rest.
{ cat "$work/drive.script"; echo "click @SB1"; echo "wait 3"; echo "print rest begins"; echo "wait $rest"; echo "print rest ends"; } >"$work/drive-rest.script"
printf 'wait 3\nprint rest begins\nwait %s\nprint rest ends\n' "$rest" >"$work/menu-rest.script"

# The screen is the window's size: the app opens at the largest 16:9 size that fits it.
Xvfb "$display" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
running=""
trap 'kill $running $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY="$display"
sleep 1
tick="$(getconf CLK_TCK)"

# Processor ticks of a process, and of its main thread (the .NET host runs Main on the first thread).
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
main_ticks() { awk '{ print $14 + $15 }' "/proc/$1/task/$1/stat"; }
now() { date +%s.%N; }
# wait_line FILE TEXT PID: until the program prints TEXT; fails if it ends first.
wait_line() {
    until grep -q "$2" "$1"; do
        kill -0 "$3" 2>/dev/null || { echo "window-bench: the program ended before \"$2\"" >&2; cat "$1" >&2; return 1; }
        sleep 0.01
    done
}

# timing LINE: frames timed, their seconds, p50 and p99 from a program's "window: " line.
timing() { echo "$1" | sed -E 's/.* ([0-9]+) frames timed over ([0-9.]+) s: p50 ([0-9.]+) ms, p99 ([0-9.]+) ms.*/\1 \2 \3 \4/'; }
# figures: from "timed seconds p50 p99 ticks main-ticks drive-seconds rest-ticks rest-seconds peak-kB"
# to "fps p50 p99 CPU-ms/frame main-ms/frame rest-s/min peak-MB". The drive's frames are its
# seconds times the rate the window kept over the whole scenario.
figures() {
    awk -v hz="$tick" '{
        fps = $1 / $2; n = $7 * fps
        printf "%.2f %s %s %.2f %.2f %.2f %.1f\n", fps, $3, $4, $5 / hz * 1000 / n, $6 / hz * 1000 / n, $8 / hz * 60 / $9, $10 / 1024
    }'
}

# measure_app LABEL COMMAND...: one run of a program playing the drive; appends its figures to LABEL's file.
measure_app() {
    local label=$1; shift
    local out="$work/out-$label.txt" data="$work/data-$label"
    rm -rf "$data"
    "$@" --data-dir "$data" --script "$work/drive-rest.script" --screenshot "$work/end-$label.png" >"$out" 2>&1 &
    running=$!
    wait_line "$out" "drive begins" "$running"
    local t0 m0 s0; t0=$(ticks "$running"); m0=$(main_ticks "$running"); s0=$(now)
    wait_line "$out" "drive ends" "$running"
    local t1 m1 s1; t1=$(ticks "$running"); m1=$(main_ticks "$running"); s1=$(now)
    wait_line "$out" "rest begins" "$running"
    local r0 q0; r0=$(ticks "$running"); q0=$(now)
    wait_line "$out" "rest ends" "$running"
    local r1 q1; r1=$(ticks "$running"); q1=$(now)
    local peak; peak=$(awk '/VmHWM/ { print $2 }' "/proc/$running/status")
    wait "$running" || { echo "window-bench: $label exited with $?" >&2; cat "$out" >&2; exit 1; }
    running=""
    local line; line=$(grep -m1 "window: " "$data/log.txt" || true)
    [ -n "$line" ] || { echo "window-bench: $label logged no frame line" >&2; cat "$data/log.txt" >&2; exit 1; }
    # The drive's frames: its seconds times the rate the window kept over the scenario.
    echo "$(timing "$line") $((t1 - t0)) $((m1 - m0)) $(echo "$s1 - $s0" | bc) $((r1 - r0)) $(echo "$q1 - $q0" | bc) $peak" | figures >>"$work/figures-$label.txt"
}

measure_menu() {
    local label=$1; shift
    local out="$work/out-$label.txt" data="$work/data-$label"
    rm -rf "$data"; mkdir -p "$data"; echo NEW >"$data/LiHe.txt"
    "$@" --data-dir "$data" --scene HF_MENU --script "$work/menu-rest.script" --screenshot "$work/menu-$label.png" >"$out" 2>&1 &
    running=$!
    wait_line "$out" "rest begins" "$running"
    local r0 q0; r0=$(ticks "$running"); q0=$(now)
    wait_line "$out" "rest ends" "$running"
    local r1 q1; r1=$(ticks "$running"); q1=$(now)
    wait "$running" || true
    running=""
    awk -v r="$((r1 - r0))" -v q="$(echo "$q1 - $q0" | bc)" -v hz="$tick" 'BEGIN { printf "%.2f\n", r / hz * 60 / q }' >>"$work/menu-$label.txt"
}

measure_bare() {
    local out="$work/out-bare.txt" seconds="$1"
    dotnet "$bare" --no-msaa --size "$size" --seconds "$seconds" >"$out" 2>&1 &
    running=$!
    wait_line "$out" "first frame drawn" "$running"
    sleep 3
    local t0 m0 s0; t0=$(ticks "$running"); m0=$(main_ticks "$running"); s0=$(now)
    sleep "$(echo "$seconds - 6" | bc)"
    local t1 m1 s1; t1=$(ticks "$running"); m1=$(main_ticks "$running"); s1=$(now)
    local peak; peak=$(awk '/VmHWM/ { print $2 }' "/proc/$running/status")
    wait "$running"
    running=""
    # At rest the bare window is what it is while worked: it draws every frame.
    echo "$(timing "$(grep -m1 "window: " "$out")") $((t1 - t0)) $((m1 - m0)) $(echo "$s1 - $s0" | bc) $((t1 - t0)) $(echo "$s1 - $s0" | bc) $peak" | figures >>"$work/figures-bare.txt"
}

labels=(app)
[ -n "${BASELINE:-}" ] && labels+=(baseline)
for run in $(seq 1 "$runs"); do
    echo "window-bench: run $run of $runs" >&2
    measure_bare 40
    for label in "${labels[@]}"; do
        if [ "$label" = app ]; then cmd=(dotnet "$app"); else cmd=(dotnet "$BASELINE"); fi
        measure_app "$label" "${cmd[@]}"
        measure_menu "$label" "${cmd[@]}"
    done
done

median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }
column_median() { awk -v c="$2" '{ print $c }' "$1" | median; }
printf '%-10s %16s %16s %16s %18s %18s %16s %12s %16s\n' "" "fps" "p50 ms" "p99 ms" "CPU/frame ms" "main thread ms" "rest CPU s/min" "menu rest" "peak RSS MB"
declare -A bare_of
for c in 1 2 3 4 5 6 7; do bare_of[$c]=$(column_median "$work/figures-bare.txt" "$c"); done
for label in bare "${labels[@]}"; do
    row=""
    for c in 1 2 3 4 5 6 7; do
        v=$(column_median "$work/figures-$label.txt" "$c")
        if [ "$label" = bare ]; then row+=$(printf '%16s ' "$v")
        else row+=$(awk -v v="$v" -v b="${bare_of[$c]}" 'BEGIN { printf "%16s ", sprintf("%s (%.2fx)", v, b > 0 ? v / b : 0) }'); fi
        if [ "$c" = 6 ]; then
            if [ "$label" = bare ]; then row+=$(printf '%12s ' "-")
            else row+=$(printf '%12s ' "$(median <"$work/menu-$label.txt")"); fi
        fi
    done
    printf '%-10s %s\n' "$label" "$row"
done
echo "(medians of $runs runs, $size, llvmpipe; ratios to the bare window; the bare window's rest CPU is its CPU while it draws every frame)"
