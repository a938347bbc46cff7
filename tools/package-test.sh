#!/usr/bin/env bash
# Tests on the release archives themselves, as a player unpacks them: made (or reused) by ./run.sh package, then
# unpacked into empty folders and run with no .NET on the machine's PATH and no DOTNET_ROOT (the machine's .NET
# folder hidden as well where a mount namespace can be made). arm64 runs under qemu-user-static, Windows under
# wine; the macOS bundles are checked for their layout and Info.plist. Ends with one line:
# "package tests: N passed, N failed".
set -uo pipefail
# The whole script is read before it runs (one block), so editing it while a test run uses it is harmless.
{
cd "$(dirname "$0")/.."
# shellcheck source=tools/cross-env.sh
. tools/cross-env.sh

pass=0; fail=0
ok() { echo "package test passed: $1"; pass=$((pass + 1)); }
bad() { local what=$1; shift; echo "package test FAILED: $what"; for l in "$@"; do printf '    %s\n' "$l"; done; fail=$((fail + 1)); }
note() { echo "package test note: $*"; }
started=$(date +%s)
finish() { echo "package tests took $(( $(date +%s) - started )) s"; echo "package tests: $pass passed, $fail failed"; [ "$fail" -eq 0 ]; exit $?; }

tmp=$(mktemp -d /tmp/sightrix-package-test.XXXXXX)
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"; }
trap cleanup EXIT

if ! cross_env_install; then bad "setting up qemu and wine" "see tools/cross-env.sh"; fi
if ! ./run.sh package >"$tmp/package.log" 2>&1; then bad "making the archives" "$(tail -30 "$tmp/package.log")"; finish; fi
cat "$tmp/package.log"
out=out/packages
version=$(sed -n 's|.*<Version>\([^<]*\)</Version>.*|\1|p' Directory.Build.props | head -1)
commit=$(git rev-parse HEAD 2>/dev/null || echo unknown)

# ---- the sums
names=(sightrix-$version-linux-x64.tar.gz sightrix-$version-linux-arm64.tar.gz sightrix-$version-win-x64.zip
       sightrix-$version-osx-x64.zip sightrix-$version-osx-arm64.zip
       sightrix-server-$version-linux-x64.tar.gz sightrix-server-$version-linux-arm64.tar.gz)
listed=$(cd "$out" && sha256sum -c SHA256SUMS 2>&1)
missing=(); for n in "${names[@]}"; do grep -q "^$n: OK$" <<<"$listed" || missing+=("$n"); done
if [ ${#missing[@]} -eq 0 ]; then ok "SHA256SUMS lists and matches all seven archives"; else bad "SHA256SUMS" "not listed or not matching: ${missing[*]}" "$listed"; fi

# ---- a player's machine: no dotnet on PATH, no DOTNET_ROOT, the machine's .NET folder hidden where possible
mkdir -p "$tmp/bin" "$tmp/home" "$tmp/empty"
for tool in fc-match; do command -v "$tool" >/dev/null && ln -s "$(command -v "$tool")" "$tmp/bin/$tool"; done
dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")" 2>/dev/null || echo /usr/share/dotnet)
hide=0
if unshare -m sh -c "mount --bind '$tmp/empty' '$dotnet_dir'" 2>/dev/null; then hide=1; else note "no mount namespace here: the .NET folder $dotnet_dir stays visible (it is neither on PATH nor in DOTNET_ROOT)"; fi
player_env=()   # more variables for the player's commands
player() { # DIR COMMAND… : a command run in DIR as on a machine without .NET
  local dir=$1; shift
  local envs=(env -i "HOME=$tmp/home" "PATH=$tmp/bin" "LANG=C.UTF-8" "SDL_AUDIO_DRIVER=dummy" "XDG_RUNTIME_DIR=${XDG_RUNTIME_DIR:-$tmp}" ${DISPLAY:+"DISPLAY=$DISPLAY"} "${player_env[@]}")
  if [ "$hide" -eq 1 ]; then
    (cd "$dir" && unshare -m sh -c 'mount --bind "$0" "$1" && shift && exec "$@"' "$tmp/empty" "$dotnet_dir" "${envs[@]}" "$@")
  else
    (cd "$dir" && "${envs[@]}" "$@")
  fi
}
unpack() { # ARCHIVE DIR
  mkdir -p "$2"; [ -z "$(ls -A "$2")" ] || return 1
  case "$1" in *.tar.gz) tar -C "$2" -xzf "$1" ;; *.zip) unzip -q "$1" -d "$2" ;; esac
}
version_re="^sightrix $version simulation ([0-9]+\.[0-9]{8}) commit $commit\$"
simulation_of() { sed -n -E "s/$version_re/\1/p" <<<"$1"; }

# ---- linux-x64
x64="$tmp/linux-x64"
unpack "$out/sightrix-$version-linux-x64.tar.gz" "$x64"; x64="$x64/sightrix-$version-linux-x64"
v=$(player "$x64" ./sightrix --version 2>&1); rc=$?
sim=$(simulation_of "$v")
if [ $rc -eq 0 ] && [ -n "$sim" ]; then ok "linux-x64 --version: $v"; else bad "linux-x64 --version (exit $rc)" "$v"; fi
line=$(player "$x64" ./sightrix play gridshot --headless --bot=0.8 --seed 26 --data-dir "$tmp/x64-data" 2>&1); rc=$?
recording=$(find "$tmp/x64-data/replays" -name '*.sxr' 2>/dev/null | head -1)
if [ $rc -eq 0 ] && grep -q '^{"task":"gridshot","score":' <<<"$line" && [ -n "$recording" ]; then ok "linux-x64 headless bot run: $line"
else bad "linux-x64 headless bot run (exit $rc)" "$line"; fi
again=$(player "$x64" ./sightrix replay "$recording" --headless --data-dir "$tmp/x64-data" 2>&1); rc=$?
if [ $rc -eq 0 ] && [ "$(head -1 <<<"$again")" = "$(grep '^{' <<<"$line")" ]; then ok "linux-x64 replays its own recording exactly"; else bad "linux-x64 replay (exit $rc)" "$again"; fi
for f in README.txt LICENSE.txt THIRD-PARTY-NOTICES.txt sightrix.desktop sightrix.png install-desktop-entry.sh libSDL3.so content/tasks.json sightrix.commit; do
  [ -s "$x64/$f" ] || bad "linux-x64 archive holds $f"
done
# The desktop entry installs with this folder's path, quoted (a folder's name may hold spaces), and the icon beside it.
XDG_DATA_HOME="$tmp/xdg" sh "$x64/install-desktop-entry.sh" >/dev/null 2>&1
grep -qxF "Exec=\"$x64/sightrix\"" "$tmp/xdg/applications/sightrix.desktop" 2>/dev/null && [ -s "$tmp/xdg/icons/hicolor/256x256/apps/sightrix.png" ] \
  && ok "linux-x64 install-desktop-entry.sh adds the game to the applications menu" \
  || bad "linux-x64 install-desktop-entry.sh" "$(cat "$tmp/xdg/applications/sightrix.desktop" 2>&1)"
grep -q '^Exec=sightrix$' "$x64/sightrix.desktop" && grep -q '^Icon=sightrix$' "$x64/sightrix.desktop" || bad "linux-x64 desktop entry" "$(cat "$x64/sightrix.desktop")"
grep -q '^ppy.SDL3-CS ' "$x64/THIRD-PARTY-NOTICES.txt" && grep -q '^Microsoft.NETCore.App.Runtime.linux-x64 ' "$x64/THIRD-PARTY-NOTICES.txt" && grep -q 'zlib License' "$x64/THIRD-PARTY-NOTICES.txt" \
  || bad "linux-x64 notices name SDL3, the .NET runtime and the zlib licence"

# The window, under Xvfb: it opens with the game's title, window class and icon, and draws the title screen.
if command -v Xvfb >/dev/null && command -v xdotool >/dev/null && command -v xprop >/dev/null; then
  # The server takes a free display number itself and says which (other test runs share the machine).
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$tmp/display" >/dev/null 2>&1 & xvfb_pid=$!
  for _ in $(seq 1 600); do [ -s "$tmp/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(head -1 "$tmp/display")"
  player "$x64" ./sightrix --frames 900 --screenshot "$tmp/x64-title.png" --data-dir "$tmp/x64-window" >"$tmp/window.log" 2>&1 & game=$!
  # The window is found by its title as soon as it exists; its class and icon are set just after.
  window=""; props=""
  for _ in $(seq 1 1200); do
    window=$(xdotool search --name '^Sightrix$' 2>/dev/null | head -1)
    [ -n "$window" ] && props=$(xprop -id "$window" WM_CLASS _NET_WM_ICON 2>/dev/null | head -3)
    grep -q 'WM_CLASS(STRING) = "sightrix"' <<<"$props" && grep -q 'Icon (64 x 64)' <<<"$props" && break
    kill -0 "$game" 2>/dev/null || break
    sleep 0.1
  done
  wait "$game"; rc=$?
  size=$(stat -c %s "$tmp/x64-title.png" 2>/dev/null || echo 0)
  if [ $rc -eq 0 ] && [ -n "$window" ] && grep -q 'WM_CLASS(STRING) = "sightrix"' <<<"$props" && grep -q 'Icon (64 x 64)' <<<"$props" && [ "$size" -gt 20000 ]; then
    ok "linux-x64 window under Xvfb: title Sightrix, class sightrix, a 64 x 64 icon, the title screen drawn ($size bytes)"
    [ -n "${SIGHTRIX_SCREENSHOTS:-}" ] && cp "$tmp/x64-title.png" "$SIGHTRIX_SCREENSHOTS/package-linux-x64-title.png"
  else bad "linux-x64 window under Xvfb (exit $rc, window '${window}', screenshot $size bytes)" "$props" "$(tail -5 "$tmp/window.log")"; fi
  unset DISPLAY
else bad "linux-x64 window: Xvfb, xdotool and xprop are needed"; fi

# A replay from another system: the simulation's arithmetic is the same on every CPU and C library, so the
# x86-64 Linux recording must play exactly as recorded (exit 3 says where it parted).
cross_replay() { # NAME OUTPUT EXIT
  local name=$1 output=$2 rc=$3 first; first=$(grep '^{' <<<"$output" | head -1)
  if [ "$rc" -eq 0 ] && [ -n "$first" ]; then ok "$name re-simulates the x86-64 Linux recording exactly: $first"
  else bad "$name replay of the x86-64 recording (exit $rc)" "$output"; fi
}

# The other systems' checks run side by side, each into a log of its own with its counts at the end.
qemu=$(command -v qemu-aarch64-static)
# As run_arm64 (tools/cross-env.sh): the runtime's write-xor-execute mapping is off under the emulator.
arm_env=("DOTNET_EnableWriteXorExecute=0")
group_done() { echo "counts $pass $fail"; }
group_arm64() {
  # ---- linux-arm64 under the emulator
  arm="$tmp/linux-arm64"
  unpack "$out/sightrix-$version-linux-arm64.tar.gz" "$arm"; arm="$arm/sightrix-$version-linux-arm64"
  v=$(player_env=("${arm_env[@]}"); player "$arm" "$qemu" -L / ./sightrix --version 2>&1); rc=$?
  if [ $rc -eq 0 ] && [ "$(simulation_of "$v")" = "$sim" ]; then ok "linux-arm64 --version under qemu: the same simulation as linux-x64"; else bad "linux-arm64 --version (exit $rc)" "$v" "linux-x64: $sim"; fi
  od -An -tx1 -j18 -N2 "$arm/libSDL3.so" | grep -q 'b7 00' || bad "linux-arm64 carries an arm64 libSDL3.so"
  out_arm=$(player_env=("${arm_env[@]}"); player "$arm" "$qemu" -L / ./sightrix replay "$recording" --headless --data-dir "$tmp/arm-data" 2>&1); rc=$?
  cross_replay "linux-arm64 (qemu)" "$out_arm" $rc

  group_done
}
group_windows() {
  # ---- win-x64 under wine
  win="$tmp/win-x64"
  unpack "$out/sightrix-$version-win-x64.zip" "$win"; win="$win/sightrix-$version-win-x64"
  export WINEPREFIX="$PWD/out/packaging/wine"   # kept between runs: making a prefix takes seconds
  mkdir -p "$WINEPREFIX"
  v=$(cd "$win" && run_windows ./sightrix.exe --version 2>&1 | tr -d '\r' | grep '^sightrix '); rc=$?
  if [ $rc -eq 0 ] && [ "$(simulation_of "$v")" = "$sim" ]; then ok "win-x64 --version under wine: the same simulation as linux-x64"; else bad "win-x64 --version" "$v"; fi
  e_lfanew=$(od -An -tu4 -j60 -N4 "$win/sightrix.exe" | tr -d ' ')
  subsystem=$(od -An -tu2 -j$((e_lfanew + 92)) -N2 "$win/sightrix.exe" | tr -d ' ')
  icons=$(grep -c -a -o $'\x89PNG' "$win/sightrix.exe")
  if [ "$subsystem" = 2 ] && [ "$icons" -ge 7 ]; then ok "win-x64 sightrix.exe is a windowed program with its icon ($icons images)"; else bad "win-x64 program: subsystem $subsystem (2 is windowed), $icons icon images"; fi
  line=$(cd "$win" && run_windows ./sightrix.exe play gridshot --headless --bot=0.8 --seed 26 --data-dir 'Z:'"$tmp/win-data" 2>&1 | tr -d '\r'); rc=$?
  if grep -q '^{"task":"gridshot","score":' <<<"$line"; then ok "win-x64 headless bot run under wine: $(grep '^{' <<<"$line")"; else bad "win-x64 headless bot run" "$line"; fi
  out_win=$(cd "$win" && run_windows ./sightrix.exe replay "Z:$recording" --headless --data-dir 'Z:'"$tmp/win-data" 2>&1 | tr -d '\r'; exit "${PIPESTATUS[0]}"); rc=$?
  cross_replay "win-x64 (wine)" "$out_win" $rc
  grep -q $'\r$' "$win/README.txt" || bad "win-x64 README.txt has Windows line ends"

  group_done
}
group_macos_server() {
  # ---- macOS bundles: layout and Info.plist (these machines cannot run them)
  for t in osx-x64 osx-arm64; do
    mac="$tmp/$t"; unpack "$out/sightrix-$version-$t.zip" "$mac"; mac="$mac/sightrix-$version-$t"
    c="$mac/Sightrix.app/Contents"; problems=()
    plist="$c/Info.plist"
    [ -f "$plist" ] || problems+=("no Info.plist")
    key() { sed -n "/<key>$1<\/key>/{n;s/.*<string>\(.*\)<\/string>.*/\1/p}" "$plist"; }
    if command -v python3 >/dev/null; then python3 -c 'import plistlib,sys; plistlib.load(open(sys.argv[1],"rb"))' "$plist" 2>/dev/null || problems+=("Info.plist does not parse"); fi
    exe=$(key CFBundleExecutable); icon=$(key CFBundleIconFile)
    [ "$(key CFBundleShortVersionString)" = "$version" ] || problems+=("CFBundleShortVersionString is not $version")
    [ "$(key CFBundlePackageType)" = APPL ] || problems+=("CFBundlePackageType is not APPL")
    [ -n "$exe" ] && [ -x "$c/MacOS/$exe" ] || problems+=("CFBundleExecutable '$exe' is not an executable in MacOS/")
    [ -n "$icon" ] && [ "$(head -c4 "$c/Resources/$icon" 2>/dev/null)" = icns ] || problems+=("CFBundleIconFile '$icon' is not an icns file in Resources/")
    for f in sightrix.dll libSDL3.dylib libcoreclr.dylib content/tasks.json sightrix.commit; do [ -s "$c/MacOS/$f" ] || problems+=("MacOS/$f missing"); done
    for f in README.txt LICENSE.txt THIRD-PARTY-NOTICES.txt; do [ -s "$mac/$f" ] || problems+=("$f missing"); done
    # The program's Mach-O CPU type: x86-64 is 07 00 00 01, arm64 0c 00 00 01.
    want="07 00 00 01"; [ "$t" = osx-arm64 ] && want="0c 00 00 01"
    [ "$(od -An -tx1 -j4 -N4 "$c/MacOS/$exe" 2>/dev/null | sed 's/^ *//')" = "$want" ] || problems+=("MacOS/$exe is not a $t program")
    if [ ${#problems[@]} -eq 0 ]; then ok "$t bundle: layout, Info.plist, icon and program for its CPU"; else bad "$t bundle" "${problems[@]}"; fi
  done

  # ---- the server package: no .NET needed; with its example settings it starts against PostgreSQL
  srv="$tmp/server"
  unpack "$out/sightrix-server-$version-linux-x64.tar.gz" "$srv"; srv="$srv/sightrix-server-$version-linux-x64"
  v=$(player "$srv" ./sightrix-server --version 2>&1); rc=$?
  if [ $rc -eq 0 ] && [ "$(simulation_of "${v#* verifies with }")" = "$sim" ]; then ok "server-linux-x64 --version: verifies with the same simulation"; else bad "server-linux-x64 --version (exit $rc)" "$v"; fi
  [ -f "$srv/sightrix-server.service" ] && grep -q '^ExecStart=/opt/sightrix-server/sightrix-server ' "$srv/sightrix-server.service" && grep -q '^SIGHTRIX_DATABASE=' "$srv/sightrix-server.env" \
    || bad "server package holds its service unit and settings"
  # The unit as systemd reads it, pointed at this unpacked copy.
  if command -v systemd-analyze >/dev/null; then
    mkdir -p "$tmp/unit"
    sed "s|/opt/sightrix-server/|$srv/|g" "$srv/sightrix-server.service" > "$tmp/unit/sightrix-server.service"
    verdict=$(systemd-analyze verify "$tmp/unit/sightrix-server.service" 2>&1); rc=$?
    if [ $rc -eq 0 ] && [ -z "$verdict" ]; then ok "server unit passes systemd-analyze verify"; else bad "server unit (systemd-analyze verify, exit $rc)" "$verdict"; fi
  else note "no systemd-analyze here: the server's unit was not verified"; fi
  if [ -n "${SIGHTRIX_TEST_POSTGRES:-}" ] && command -v createdb >/dev/null && command -v curl >/dev/null; then
    host=$(sed -n 's/.*Host=\([^;]*\).*/\1/p' <<<"$SIGHTRIX_TEST_POSTGRES"); user=$(sed -n 's/.*Username=\([^;]*\).*/\1/p' <<<"$SIGHTRIX_TEST_POSTGRES")
    db="sightrix_package_$$"
    createdb -h "$host" -U "$user" "$db" 2>"$tmp/createdb.log"
    # The unit's start: the settings file's variables, then its command line with the port taken from the OS.
    sed -e "s|^SIGHTRIX_DATABASE=.*|SIGHTRIX_DATABASE=Host=$host;Username=$user;Database=$db|" -e 's|^SIGHTRIX_PORT=.*|SIGHTRIX_PORT=0|' "$srv/sightrix-server.env" > "$tmp/server.env"
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 5399)
    # In a process group of its own (job control on), so that stopping it stops the server and not only its shell.
    set -m
    # Read as systemd reads an environment file: each KEY=VALUE line as it stands (the connection string's ';' too).
    (while IFS= read -r l; do case $l in ''|'#'*) ;; *=*) export "${l%%=*}=${l#*=}" ;; esac; done < "$tmp/server.env"
     player_env=("SIGHTRIX_DATABASE=$SIGHTRIX_DATABASE")
     player "$srv" ./sightrix-server --listen "$SIGHTRIX_LISTEN" --port "$port" --data-dir "$tmp/server-data" --quiet) >"$tmp/server.log" 2>&1 & server=$!
    set +m
    page=""
    for _ in $(seq 1 1200); do page=$(curl -s "http://127.0.0.1:$port/" 2>/dev/null) && [ -n "$page" ] && break; kill -0 "$server" 2>/dev/null || break; sleep 0.1; done
    kill -TERM -- "-$server" 2>/dev/null; wait "$server" 2>/dev/null
    tables=$(psql -h "$host" -U "$user" -d "$db" -Atc "select count(*) from information_schema.tables where table_schema = current_schema()" 2>/dev/null)
    dropdb -h "$host" -U "$user" "$db" 2>/dev/null
    if grep -q "Sightrix server $version" <<<"$page" && [ "${tables:-0}" -gt 0 ]; then ok "server-linux-x64 starts with its settings file against PostgreSQL ($tables tables) and shows its version on its pages"
    else bad "server-linux-x64 against PostgreSQL" "$(tail -5 "$tmp/server.log")" "$(cat "$tmp/createdb.log")" "${page:0:200}"; fi
  else note "no test PostgreSQL (SIGHTRIX_TEST_POSTGRES, set by ./test.sh): the server package was not started"; fi
  srvarm="$tmp/server-arm"
  unpack "$out/sightrix-server-$version-linux-arm64.tar.gz" "$srvarm"; srvarm="$srvarm/sightrix-server-$version-linux-arm64"
  v=$(player_env=("${arm_env[@]}"); player "$srvarm" "$qemu" -L / ./sightrix-server --version 2>&1); rc=$?
  if [ $rc -eq 0 ] && [ "$(simulation_of "${v#* verifies with }")" = "$sim" ]; then ok "server-linux-arm64 --version under qemu"; else bad "server-linux-arm64 --version (exit $rc)" "$v"; fi

  group_done
}
for g in arm64 windows macos_server; do ( pass=0; fail=0; "group_$g" ) >"$tmp/group-$g.log" 2>&1 & eval "pid_$g=\$!"; done
for g in arm64 windows macos_server; do
  eval "wait \$pid_$g"
  grep -v '^counts ' "$tmp/group-$g.log"
  read -r _ p f < <(grep '^counts ' "$tmp/group-$g.log" || echo "counts 0 1")
  pass=$((pass + p)); fail=$((fail + f))
done

finish
}
