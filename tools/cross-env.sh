#!/usr/bin/env bash
# Sets up what running the game for other systems needs on a Debian x86-64 machine, installing what is missing:
# qemu-user-static with Debian's arm64 C library, C++ runtime, ICU and OpenSSL (the arm64 "sysroot": Debian's arm64
# packages beside the machine's own, through dpkg --add-architecture arm64), and wine for the Windows program.
# Run it, or source it for the helpers: run_arm64 PROGRAM ARGS… and run_windows PROGRAM.exe ARGS….
# Exits (or returns) non-zero when something could not be installed.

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

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  cross_env_install
  exit $?
fi
