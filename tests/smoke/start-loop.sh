#!/usr/bin/env bash
# Starts the program in a window under Xvfb and Mesa's software renderer many times over, with
# core dumps on, and reports how many starts crashed (ended by a signal) and how many failed
# (another exit code than 0). Each display is left without -noreset, as xvfb-run leaves it: the
# server resets whenever its last client leaves, which a start must survive. A crash keeps its
# core file, the program's output and a backtrace (where gdb is installed) in OUT/crash-N/, a
# failure its output in OUT/failed-N/.
#   tests/smoke/start-loop.sh [STARTS [PARALLEL [OUT]]]      default 2000 starts, 6 at a time
# APP=path/to/ElectricianSim.App (a published build's program) starts that instead of the release
# build's dll; EXTRA="--scene HF_WYB" adds options. Exits 1 when any start crashed or failed.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
starts="${1:-2000}"
parallel="${2:-6}"
out="${3:-$(mktemp -d)}"
mkdir -p "$out"

command -v Xvfb >/dev/null || { echo "start-loop: Xvfb is missing (apt-get install xvfb libgl1-mesa-dri libglx-mesa0)" >&2; exit 1; }
if [ -z "${APP:-}" ]; then
    dotnet build "$root/src/ElectricianSim.App" -c Release -v quiet -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt" >&2; exit 1; }
    launch=(dotnet "$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll")
else
    launch=("$APP")
fi

# A core file lands in the crashed process's working folder when the system's pattern is a plain
# name; otherwise the system's crash handler keeps it and only the exit code is seen here.
pattern="$(cat /proc/sys/kernel/core_pattern 2>/dev/null || echo core)"
case "$pattern" in "|"*|*/*) echo "start-loop: core files go to \"$pattern\", not kept here" ;; esac
ulimit -c unlimited 2>/dev/null || echo "start-loop: core dumps cannot be switched on here"

displays=()
servers=()
trap 'kill "${servers[@]}" 2>/dev/null || true' EXIT
for w in $(seq 1 "$parallel"); do
    d=":$((300 + RANDOM % 400))"
    Xvfb "$d" -screen 0 1920x1080x24 -nolisten tcp ${XVFB_ARGS:-} >/dev/null 2>&1 &
    servers+=($!)
    displays+=("$d")
done
sleep 1

# worker W: its share of the starts on its own display; one line per start, "start exit-code milliseconds".
worker() {
    local w=$1 display=${displays[$1]} n code t0
    w=$((w + 1))
    for n in $(seq "$w" "$parallel" "$starts"); do
        local dir="$out/run/$n"
        mkdir -p "$dir"
        t0=$(date +%s%N)
        code=0
        (cd "$dir" && DISPLAY="$display" exec "${launch[@]}" --frames 2 --data-dir "$dir/data" ${EXTRA:-} \
            >"$dir/output.txt" 2>&1) || code=$?
        echo "$n $code $((($(date +%s%N) - t0) / 1000000))" >>"$out/worker-$w.txt"
        if [ "$code" -eq 0 ]; then rm -rf "$dir"; fi
    done
}
workers=()
for w in $(seq 0 $((parallel - 1))); do worker "$w" & workers+=($!); done
wait "${workers[@]}"

cat "$out"/worker-*.txt | sort -n >"$out/starts.txt"
done_count=$(wc -l <"$out/starts.txt")
crashed=0
failed=0
while read -r n code _; do
    [ "$code" -eq 0 ] && continue
    if [ "$code" -lt 128 ]; then
        failed=$((failed + 1))
        mv "$out/run/$n" "$out/failed-$n"
        echo "start $n: exit code $code: $(tail -n 1 "$out/failed-$n/output.txt")"
        continue
    fi
    crashed=$((crashed + 1))
    mv "$out/run/$n" "$out/crash-$n"
    core="$(ls "$out/crash-$n"/core* 2>/dev/null | head -n 1 || true)"
    echo "start $n: exit code $code${core:+, core $core}"
    if [ -n "$core" ] && command -v gdb >/dev/null; then
        gdb -q -batch -ex "thread apply all bt 12" "${APP:-$(command -v dotnet)}" "$core" >"$out/crash-$n/backtrace.txt" 2>&1 || true
    fi
done <"$out/starts.txt"
median="$(awk '{ print $3 }' "$out/starts.txt" | sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }')"
echo "start-loop: $crashed of $done_count starts crashed, $failed failed (median start to exit ${median} ms; output in $out)"
[ "$crashed" -eq 0 ] && [ "$failed" -eq 0 ]
