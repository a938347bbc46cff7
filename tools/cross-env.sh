#!/usr/bin/env bash
# Sets up what running the game for other systems needs on a Debian x86-64 machine, installing what is missing:
# qemu-user-static with Debian's arm64 C library, C++ runtime, ICU and OpenSSL (the arm64 "sysroot": Debian's arm64
# packages beside the machine's own, through dpkg --add-architecture arm64), and wine for the Windows program.
# Run it, or source it for the helpers: run_arm64 PROGRAM ARGS… and run_windows PROGRAM.exe ARGS….
# Exits (or returns) non-zero when something could not be installed.
#
#   tools/cross-env.sh                 installs what is missing
#   tools/cross-env.sh prepare         that, then self-contained publishes of the game for linux-arm64 and win-x64
#                                      in out/cross/RID, made again only when a source of the game changed
#   tools/cross-env.sh check DIR       re-simulates every replay (*.sxr) in DIR with both publishes, arm64 under the
#                                      emulator and Windows under wine, side by side; one line per platform, exit 1
#                                      unless every replay played the same on both

cross_env_missing() {
  local need=()
  command -v qemu-aarch64-static >/dev/null 2>&1 || need+=(qemu-user-static)
  [ -e /lib/ld-linux-aarch64.so.1 ] || need+=(libc6:arm64)
  [ -e /usr/lib/aarch64-linux-gnu/libstdc++.so.6 ] || need+=(libstdc++6:arm64 libgcc-s1:arm64)
  ls /usr/lib/aarch64-linux-gnu/libicuuc.so.* >/dev/null 2>&1 || need+=(libicu72:arm64)
  [ -e /usr/lib/aarch64-linux-gnu/libssl.so.3 ] || need+=(libssl3:arm64)
  [ -e /usr/lib/aarch64-linux-gnu/libz.so.1 ] || need+=(zlib1g:arm64)
  command -v wine >/dev/null 2>&1 || need+=(wine wine64)
  echo "${need[@]}"
}

cross_env_install() {
  local need; need=$(cross_env_missing)
  [ -z "$need" ] && return 0
  command -v apt-get >/dev/null 2>&1 || { echo "cross-env: missing $need (not a Debian machine)" >&2; return 1; }
  local sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  case " $need " in *":arm64"*)
    dpkg --print-foreign-architectures | grep -qx arm64 || $sudo dpkg --add-architecture arm64 ;;
  esac
  echo "cross-env: installing $need" >&2
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  # shellcheck disable=SC2086
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $need >/dev/null 2>&1
  need=$(cross_env_missing)
  [ -z "$need" ] || { echo "cross-env: could not install $need" >&2; return 1; }
}

# An arm64 Linux program under the emulator, its libraries from Debian's arm64 packages. The .NET runtime's
# write-xor-execute mapping is off here too: with it, the runtime writes code (compiled methods, the stubs it patches
# as methods move to optimised code) through a second, writable mapping of the executable pages, and qemu-user, which
# notices changed code only by writes to the pages it translated, goes on running its translation of the old code
# (tools/qemu-code-alias shows it: code rewritten through a second mapping runs stale 49 times in 50, through one
# mapping never; real Arm processors run the new code once the runtime has flushed the caches). Seen in the game as
# access violations inside bounds-checked managed loops (the art's parallel row loop) and qemu itself dying of
# SIGSEGV, in 2 of 80 short starts and 4 of 50 whole re-simulations, and with one processor too; with the mapping
# off, none in 80 starts and 150 re-simulations.
run_arm64() { DOTNET_EnableWriteXorExecute=0 qemu-aarch64-static -L / "$@"; }

# A Windows program under wine, in a prefix of its own (WINEPREFIX, made on first use). The .NET runtime stops with
# an internal error under wine unless its write-xor-execute memory mapping is off; no browser engine is set up
# in a new prefix (mshtml), which only costs time.
run_windows() {
  WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0 WINEDLLOVERRIDES="mshtml=" wine "$@"
}

cross_root() { cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd; }

# What the game is built from: its and the engine's sources, project files and content, hashed.
cross_sources_hash() {
  local root; root=$(cross_root)
  (cd "$root" && find src/Sightrix src/Sightrix.Engine src/*.txt Directory.Build.props global.json \
      \( -name bin -o -name obj \) -prune -o -type f -print 2>/dev/null | LC_ALL=C sort | xargs sha256sum) | sha256sum | cut -c1-16
}

# Self-contained publishes for linux-arm64 and win-x64 (the same IL as the plain build, so the same build id). The
# arm64 one is compiled ahead (ReadyToRun): under the emulator a third less time goes into each re-simulation.
cross_publish() {
  local root hash rid dir log r2r; root=$(cross_root); hash=$(cross_sources_hash)
  for rid in linux-arm64 win-x64; do
    dir="$root/out/cross/$rid"
    [ -f "$dir/.sources" ] && [ "$(cat "$dir/.sources")" = "$hash" ] && continue
    rm -rf "$dir"
    r2r=false; [ "$rid" = linux-arm64 ] && r2r=true
    if ! log=$(cd "$root" && dotnet publish src/Sightrix/Sightrix.csproj -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=$r2r -o "$dir" 2>&1 9>&-); then
      echo "$log" | tail -20 >&2
      echo "cross-env: the $rid publish failed" >&2
      return 1
    fi
    printf '%s' "$hash" > "$dir/.sources"
  done
}

# Re-simulates each replay in $2 with the publish for $1; one line per replay that did not play the same.
cross_check_one() {
  local rid=$1 dir=$2 root; root=$(cross_root)
  local jobs=6; [ "$rid" = win-x64 ] && jobs=4
  local scratch; scratch=$(mktemp -d /tmp/sightrix-cross-$rid.XXXXXX)
  export CROSS_RID=$rid CROSS_GAME="$root/out/cross/$rid" CROSS_SCRATCH=$scratch WINEPREFIX="$root/out/cross/wine-prefix"
  export -f run_arm64 run_windows
  # A new wine prefix is made once, before the replays start side by side.
  [ "$rid" = win-x64 ] && [ ! -f "$WINEPREFIX/system.reg" ] && run_windows "$CROSS_GAME/sightrix.exe" --help >/dev/null 2>&1
  local total; total=$(find "$dir" -maxdepth 1 -name '*.sxr' | wc -l)
  local bad
  bad=$(find "$dir" -maxdepth 1 -name '*.sxr' -print0 | LC_ALL=C sort -z | xargs -0 -P "$jobs" -I{} bash -c '
      f="$1"; name=$(basename "$f" .sxr); data="$CROSS_SCRATCH/$name"
      if [ "$CROSS_RID" = win-x64 ]; then
        out=$(run_windows "$CROSS_GAME/sightrix.exe" replay "Z:$f" --headless --data-dir "Z:$data" 2>&1); rc=$?
      else
        out=$(run_arm64 "$CROSS_GAME/sightrix" replay "$f" --headless --data-dir "$data" 2>&1); rc=$?
      fi
      [ $rc -eq 0 ] || echo "  $name: exit $rc: $(echo "$out" | tr "\n" " " | cut -c1-400)"
    ' _ {})
  rm -rf "$scratch"
  local failed=0; [ -n "$bad" ] && failed=$(echo "$bad" | wc -l)
  echo "$rid: $((total - failed)) of $total replays exact"
  [ -n "$bad" ] && echo "$bad"
  [ "$failed" -eq 0 ] && [ "$total" -gt 0 ]
}

cross_check() {
  local dir; dir=$(cd "$1" && pwd) || return 1
  local a w
  a=$(mktemp) w=$(mktemp)
  cross_check_one linux-arm64 "$dir" >"$a" 2>&1 &
  local pa=$!
  cross_check_one win-x64 "$dir" >"$w" 2>&1 &
  local pw=$!
  local ok=0
  wait $pa || ok=1
  wait $pw || ok=1
  cat "$a" "$w"
  rm -f "$a" "$w"
  return $ok
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  case "${1:-}" in
    "") cross_env_install; exit $? ;;
    prepare)
      # One preparation at a time (./test.sh starts one beside the suite, the test asks for it again): the
      # second waits for the first and then finds everything in place. The build servers a publish leaves
      # running must not inherit the lock (9>&- there).
      mkdir -p "$(cross_root)/out/cross"
      exec 9>"$(cross_root)/out/cross/.lock"
      flock 9
      cross_env_install && cross_publish; exit $? ;;
    check) [ -n "${2:-}" ] || { echo "usage: tools/cross-env.sh check DIR" >&2; exit 2; }; cross_check "$2"; exit $? ;;
    *) echo "usage: tools/cross-env.sh [prepare | check DIR]" >&2; exit 2 ;;
  esac
fi
