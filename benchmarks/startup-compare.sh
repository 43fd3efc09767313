#!/usr/bin/env bash
# Runs the app and the bare raylib window (benchmarks/BareWindow) side by side under Xvfb and
# prints, for each: seconds from process start to the first drawn frame (median of RUNS starts),
# peak resident memory, and CPU seconds per minute with the window open and nothing changing.
# The bare window runs twice: with 4x multisampling, as the app opens its window on a graphics
# card, and without, as the app opens it on a software renderer (Mesa's llvmpipe here).
#   benchmarks/startup-compare.sh [SCENE...]      default scenes: the app's default, and HF_WYB
# RUNS (default 7), SIZE (the screen and the windows, 1600x900) and REST_SECONDS (default 25, the first 10 not counted: the board's intro plays
# for the first 7) tune it. BASELINE=DLL measures another build of the app beside this one, a dll
# or a published program (it must log "first frame drawn" too).
# PUBLISHED=1 measures both programs as shipped: self-contained and ReadyToRun, as
# tools/release/make-release.sh builds them, started through their own launchers.
# Needs Xvfb and Mesa (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${RUNS:-7}"
rest="${REST_SECONDS:-25}"
warm=10
work="$(mktemp -d)"
display=":$((110 + RANDOM % 50))"

if [ -n "${PUBLISHED:-}" ]; then
    for p in benchmarks/BareWindow src/ElectricianSim.App; do
        dotnet publish "$root/$p" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true \
            -o "$work/$(basename "$p")" -nologo -v quiet >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
    done
    bare_run="$work/BareWindow/BareWindow"
    app_run="$work/ElectricianSim.App/ElectricianSim.App"
else
    for p in benchmarks/BareWindow src/ElectricianSim.App; do
        dotnet build "$root/$p" -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
    done
    bare_run="dotnet $root/benchmarks/BareWindow/bin/Release/net10.0/BareWindow.dll"
    app_run="dotnet $root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll"
fi

# The screen is the window's size: the app opens at the largest 16:9 size that fits it, as large as the bare window.
Xvfb "$display" -screen 0 "${SIZE:-1600x900}x24" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
running=""
trap 'kill $running $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY="$display"
sleep 1
tick="$(getconf CLK_TCK)"

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# The programs compared, each as a command line that takes --frames N after it.
labels=("bare window, MSAA 4x" "bare window, no MSAA")
commands=("$bare_run --size ${SIZE:-1600x900}" "$bare_run --no-msaa --size ${SIZE:-1600x900}")
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(default HF_WYB)
for scene in "${scenes[@]}"; do
    for build in app ${BASELINE:+baseline}; do
        run="$app_run"
        if [ "$build" = baseline ]; then run="$BASELINE"; [[ "$BASELINE" == *.dll ]] && run="dotnet $BASELINE"; fi
        if [ "$scene" = default ]; then
            labels+=("$build (default scene)"); commands+=("$run --data-dir $work/data")
        else
            labels+=("$build ($scene)"); commands+=("$run --data-dir $work/data --scene $scene")
        fi
    done
done

# Start-up: the programs take turns, so that the machine's load at any moment weighs on all alike.
declare -A firsts
for _ in $(seq 1 "$runs"); do
    for i in "${!commands[@]}"; do
        ${commands[$i]} --frames 1 >"$work/out.txt" 2>&1 || { echo "${labels[$i]}: exited with $?"; cat "$work/out.txt"; exit 1; }
        firsts[$i]+="$(sed -n 's/.*first frame drawn \([0-9.]*\) s.*/\1/p' "$work/out.txt" | head -n 1) "
    done
done
median() { tr ' ' '\n' | grep . | sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

printf '%-26s %12s %12s %14s\n' "" "first frame" "peak RSS" "CPU/min rest"
for i in "${!commands[@]}"; do
    # At rest: peak memory over the whole run, CPU time after the first seconds.
    ${commands[$i]} --frames 100000000 >"$work/rest.txt" 2>&1 &
    running=$!
    sleep "$warm"
    t0="$(cpu_ticks "$running")"
    sleep "$((rest - warm))"
    t1="$(cpu_ticks "$running")"
    peak="$(awk '/VmHWM/ { print $2 }' "/proc/$running/status")"
    kill "$running"; wait "$running" 2>/dev/null || true
    running=""
    first="$(echo "${firsts[$i]}" | median)"
    awk -v l="${labels[$i]}" -v f="$first" -v p="$peak" -v c="$((t1 - t0))" -v hz="$tick" -v s="$((rest - warm))" \
        'BEGIN { printf "%-26s %10.3f s %9.1f MB %12.2f s\n", l, f, p / 1024, c / hz * 60 / s }'
done
