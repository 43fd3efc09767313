#!/usr/bin/env bash
# The release as a school PC gets it: tools/release/make-release.sh builds both archives; the
# Linux one, unpacked in a fresh folder, starts with an empty environment (no dotnet) and draws
# the menu; the Windows one, unpacked likewise, does the same under Wine and must draw the same
# picture, plays a headless board scenario, refuses a bad settings file with one line on standard
# error and, started as from its icon, in a message box. Then the Windows build plays a whole
# star-delta run in its window with both receivers set, a real learning record store and a report
# server on the loopback, RECEIVER_RUNS times (5), each run's statements and calls checked at
# the receivers; its install step registers the LMS launch scheme, and a launch link opens the
# program. Fails on any error line logged.
#   tests/smoke/release-smoke.sh [OUT]      needs xvfb, xdotool, ImageMagick, unzip, wine (64-bit),
#                                           python3 and node with tests/lrs installed (npm install)
# The Wine prefix is kept between runs in WINEPREFIX (default ~/.cache/electriciansim-wine): its
# first start takes a while.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
fail() { echo "release-smoke: $*" >&2; exit 1; }
for tool in Xvfb xdotool compare unzip wine python3 node; do
    command -v "$tool" >/dev/null || fail "$tool is missing (apt-get install xvfb xdotool imagemagick unzip wine python3 nodejs)"
done
lrs_server="$root/tests/lrs/node_modules/xapi-statements/dist/server.js"
[ -f "$lrs_server" ] || fail "the test learning record store is not installed: run npm install in tests/lrs"

bash "$root/tools/release/make-release.sh" "$out/release" >"$out/release.txt" 2>&1 || { cat "$out/release.txt" >&2; fail "the release build failed"; }
zip="$(ls "$out"/release/ElectricianSim-*-win-x64.zip)"
tgz="$(ls "$out"/release/ElectricianSim-*-linux-x64.tar.gz)"
rm -rf "$out/linux" "$out/windows" && mkdir -p "$out/linux" "$out/windows"
tar -xzf "$tgz" -C "$out/linux"
unzip -q "$zip" -d "$out/windows"
linux="$(ls -d "$out"/linux/ElectricianSim-*)"
windows="$(ls -d "$out"/windows/ElectricianSim-*)"

display=":$((500 + RANDOM % 200))"
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
box=""
lrs=""
receiver=""
trap 'kill $box $lrs $receiver $xvfb 2>/dev/null || true; wineserver -k 2>/dev/null || true' EXIT
sleep 1

# answer_box PICTURE WHAT: waits for the program's message box, takes PICTURE of the screen and
# presses Return in it; fails with WHAT when no box comes.
answer_box() {
    win=""
    for _ in $(seq 1 120); do
        win="$(xdotool search --name '电工实训仿真' 2>/dev/null | head -n 1 || true)"
        [ -n "$win" ] && break
        sleep 0.25
    done
    [ -n "$win" ] || fail "$2"
    sleep 1
    import -window root "$out/$1"
    xdotool key --window "$win" Return 2>/dev/null
}

# no_errors LOG...: the logs hold no error line.
no_errors() { ! grep -h 'ERROR' "$@" >&2 || fail "error lines in $*"; }

# 1. Linux, with nothing of the developer's environment.
(cd "$out" && env -i DISPLAY="$display" "$linux/ElectricianSim" --data-dir "$out/data-linux" \
    --size 1600x900 --screenshot "$out/menu-linux.png" --frames 30 >"$out/linux.txt" 2>&1) || { cat "$out/linux.txt" >&2; fail "the Linux build did not start"; }
no_errors "$out/linux.txt"
env -i "$linux/ElectricianSim" --version | grep -q "^electriciansim [0-9]" || fail "the Linux build gives no version"

# 2. Windows under Wine.
export WINEPREFIX="${WINEPREFIX:-${XDG_CACHE_HOME:-$HOME/.cache}/electriciansim-wine}" WINEDEBUG=-all DISPLAY="$display"
if [ ! -f "$WINEPREFIX/system.reg" ]; then
    echo "release-smoke: making the Wine prefix $WINEPREFIX (once)"
    mkdir -p "$(dirname "$WINEPREFIX")"
    # Without these two left out, a new prefix asks in a window to download Mono and Gecko, which
    # nobody answers here; the program needs neither.
    make_prefix() { WINEDLLOVERRIDES="mscoree,mshtml=" timeout 300 wineboot -i >"$out/wineboot.txt" 2>&1 && wineserver -w; }
    make_prefix || { rm -rf "$WINEPREFIX"; make_prefix; } || { cat "$out/wineboot.txt" >&2; fail "wineboot failed"; }
fi
exe="$windows/ElectricianSim.exe"
# Wine's own sound driver talks on standard error where the machine has no sound card; those lines are not the program's.
program_lines() { grep -v -e '^ALSA lib' -e '^X connection to' "$1" || true; }

(cd "$windows" && wine "$exe" --data-dir "$out/data-wine" --size 1600x900 --screenshot "$out/menu-wine.png" --frames 30 \
    >"$out/wine.txt" 2>"$out/wine-err.txt") || { cat "$out/wine.txt" "$out/wine-err.txt" >&2; fail "the Windows build did not start under Wine"; }
no_errors "$out/wine.txt"
[ -z "$(program_lines "$out/wine-err.txt")" ] || { cat "$out/wine-err.txt" >&2; fail "the Windows build wrote to standard error"; }
grep -q "first frame drawn" "$out/wine.txt" || fail "the Windows build drew no frame"

# The same menu, within a small tolerance (a handful of pixels a shade apart).
differing="$(compare -metric AE -fuzz 3% "$out/menu-linux.png" "$out/menu-wine.png" "$out/menu-diff.png" 2>&1 || true)"
echo "release-smoke: menu under Wine against Linux: $differing pixels differ"
[ "$differing" -le 200 ] 2>/dev/null || fail "the menus differ in $differing pixels (see $out/menu-diff.png)"

# A headless board scenario.
scenario="$root/tests/scenarios/HF_XSJ2/star-delta-start.script"
(cd "$windows" && wine "$exe" --headless --script "$scenario" --data-dir "$out/data-wine" >"$out/scenario.txt" 2>"$out/scenario-err.txt") \
    || { cat "$out/scenario.txt" "$out/scenario-err.txt" >&2; fail "the board scenario failed under Wine"; }
grep -q " 0 failed" "$out/scenario.txt" || fail "the board scenario did not report"
no_errors "$out/scenario.txt"

# A bad settings file: one line on standard error and exit code 2; started as from its icon
# (no standard handles), the same line in a message box.
cp -r "$windows" "$out/windows-bad"
echo '{ "publisherSite": "ftp://example.com" }' >"$out/windows-bad/settings.json"
code=0
(cd "$out/windows-bad" && wine ./ElectricianSim.exe --data-dir "$out/data-wine" >/dev/null 2>"$out/bad.txt") || code=$?
[ "$code" -eq 2 ] || fail "a bad settings file gave exit code $code, not 2"
[ "$(program_lines "$out/bad.txt" | wc -l)" -eq 1 ] && program_lines "$out/bad.txt" | grep -q 'settings.json.*publisherSite' \
    || { cat "$out/bad.txt" >&2; fail "a bad settings file did not give its one line"; }
(cd "$out/windows-bad" && wine start /wait /unix "$out/windows-bad/ElectricianSim.exe" --data-dir "$out/data-wine" >/dev/null 2>&1) &
box=$!
answer_box message-box.png "no message box for the bad settings file"
for _ in $(seq 1 40); do kill -0 "$box" 2>/dev/null || break; sleep 0.25; done
kill -0 "$box" 2>/dev/null && fail "the message box did not close on Return"
box=""

# A free loopback port.
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# 3. The Windows build with both receivers set, in its window: the configuration of every school
# that collects results. Under Wine with write-xor-execute on, it once died a few seconds in.
lrs_port="$(free_port)"
(cd "$(dirname "$lrs_server")" && exec env AUTH_REPO=test EVENTS_REPO=test MODELS_REPO=memory STORAGE_REPO=memory \
    EXPRESS_PORT="$lrs_port" node server.js >"$out/lrs.txt" 2>&1) &
lrs=$!
report_port="$(free_port)"
python3 - "$report_port" "$out/reports.jsonl" >"$out/receiver.txt" 2>&1 <<'PY' &
# A school's report server: keeps every body it takes, one line each, and answers 200.
import http.server, sys
port, path = int(sys.argv[1]), sys.argv[2]
class Take(http.server.BaseHTTPRequestHandler):
    def do_POST(self):
        body = self.rfile.read(int(self.headers.get("Content-Length", 0)))
        with open(path, "ab") as f:
            f.write(body + b"\n")
        self.send_response(200)
        self.send_header("Content-Type", "text/plain")
        self.send_header("Content-Length", "2")
        self.end_headers()
        self.wfile.write(b"ok")
    def log_message(self, *args):
        pass
http.server.ThreadingHTTPServer(("127.0.0.1", port), Take).serve_forever()
PY
receiver=$!
# The store's statements of one account, by their verbs: "initialized passed".
stored() {
    python3 - "$lrs_port" "$home" "$1" <<'PY'
import base64, json, sys, urllib.parse, urllib.request
port, home, number = sys.argv[1:]
agent = json.dumps({"account": {"homePage": home, "name": number}})
request = urllib.request.Request(f"http://127.0.0.1:{port}/xAPI/statements?" + urllib.parse.urlencode({"agent": agent, "ascending": "true"}),
    headers={"X-Experience-API-Version": "1.0.3", "Authorization": "Basic " + base64.b64encode(b"smoke-key:x").decode()})
print(" ".join(s["verb"]["id"].split("/")[-1] for s in json.load(urllib.request.urlopen(request, timeout=30))["statements"]))
PY
}
up() { python3 -c 'import socket,sys; socket.create_connection(("127.0.0.1", int(sys.argv[1])), 1)' "$1" 2>/dev/null; }
for _ in $(seq 1 100); do
    up "$lrs_port" && up "$report_port" && break
    sleep 0.2
done
up "$lrs_port" || { cat "$out/lrs.txt" >&2; fail "the test store did not start"; }
rm -f "$out/reports.jsonl"
cp -r "$windows" "$out/windows-receivers"
home="https://school.example.edu.cn/"
cat >"$out/windows-receivers/settings.json" <<JSON
{ "lrsEndpoint": "http://127.0.0.1:$lrs_port/xAPI/", "lrsKey": "smoke-key",
  "reportUrl": "http://127.0.0.1:$report_port/report", "accountHomePage": "$home" }
JSON
# The secret as a school gives it: in the environment, never in the file every student reads.
export ELECTRICIANSIM_LRS_SECRET="smoke-secret-of-the-school"
runs="${RECEIVER_RUNS:-5}"
# A whole run: the fault picked, measured, repaired, the run ended and its result handed in.
handin="$root/tests/scenarios/run/hand-in.script"
for run in $(seq 1 "$runs"); do
    number="2023110$run"
    data="$out/data-receivers-$run"
    mkdir -p "$data"
    printf '{"name":"李明","studentNumber":"%s","class":"电气2301"}\n' "$number" >"$data/trainee.json"
    code=0
    (cd "$out/windows-receivers" && wine ./ElectricianSim.exe --data-dir "$data" --script "$handin" --screenshot "$out/run-$run.png" \
        >"$out/run-$run.txt" 2>"$out/run-$run-err.txt") || code=$?
    [ "$code" -eq 0 ] || { cat "$out/run-$run.txt" "$out/run-$run-err.txt" >&2; fail "run $run with receivers set ended with $code under Wine"; }
    [ -z "$(program_lines "$out/run-$run-err.txt")" ] || { cat "$out/run-$run-err.txt" >&2; fail "run $run wrote to standard error"; }
    no_errors "$out/run-$run.txt" "$data/log.txt"
    grep -q " 0 failed" "$out/run-$run.txt" || fail "run $run: the scenario did not hold"
    # Every statement of the run is in the store, every call of it at the report server.
    verbs="$(stored "$number")"
    [ "$verbs" = "initialized passed" ] || fail "run $run: the store holds \"$verbs\" for $number"
    calls="$(grep '"function":"chengji"' "$out/reports.jsonl" | grep -c "$number" || true)"
    [ "$calls" -ge 1 ] || fail "run $run: the report server got no result of $number"
    echo "release-smoke: run $run with receivers set: the store holds $verbs, the report server the result"
done

# 4. The install step registers the LMS launch scheme for the program in its folder, for the user
# (HKCU) or, with --all-users, for the PC (HKLM); a launch link then opens the program (this one
# names no lab: the program says so in its message box). Wine reads schemes from HKLM only (it
# does not merge the user's classes into HKCR as Windows does), and its start.exe overflows its
# stack on a link longer than a path may be, so the link here is a short one.
(cd "$windows" && wine cmd /c install.cmd >"$out/install.txt" 2>&1) || { cat "$out/install.txt" >&2; fail "install.cmd failed"; }
wine reg query 'HKCU\Software\Classes\electriciansim\shell\open\command' >"$out/scheme.txt" 2>&1 || true
grep -q 'ElectricianSim.exe" --cmi5 "%1"' "$out/scheme.txt" || { cat "$out/install.txt" "$out/scheme.txt" >&2; fail "install.cmd did not register electriciansim:// for the user"; }
(cd "$windows" && wine cmd /c install.cmd --all-users >>"$out/install.txt" 2>&1) || { cat "$out/install.txt" >&2; fail "install.cmd --all-users failed"; }
wine reg query 'HKCR\electriciansim\shell\open\command' >"$out/scheme.txt" 2>&1 || true
grep -q 'ElectricianSim.exe" --cmi5 "%1"' "$out/scheme.txt" || { cat "$out/install.txt" "$out/scheme.txt" >&2; fail "install.cmd --all-users did not register electriciansim://"; }
wine start 'electriciansim://launch/no-such-lab?endpoint=http%3A%2F%2F127.0.0.1%3A9%2Fx%2F' >/dev/null 2>&1 &
box=$!
answer_box launch-box.png "a launch link did not open the program"
box=""
(cd "$windows" && wine cmd /c install.cmd --remove --all-users >/dev/null 2>&1 && wine cmd /c install.cmd --remove >/dev/null 2>&1) || true
wine reg query 'HKCR\electriciansim' >/dev/null 2>&1 && fail "install.cmd --remove left electriciansim:// registered"

echo "release-smoke: passed ($(basename "$zip"), $(basename "$tgz"); pictures in $out)"
