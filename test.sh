#!/usr/bin/env bash
# Runs the whole test suite. On a Debian machine it first installs what the tests need when it is missing.
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The package tests: unpacking, the window's properties, the server's page, the sums.
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v unzip >/dev/null 2>&1 || need+=(unzip)
command -v curl >/dev/null 2>&1 || need+=(curl)
# Mesa's drivers live in the machine's own library folder (/usr/lib/<architecture>/dri): any architecture's will do.
compgen -G '/usr/lib/*/dri/*_dri.so' >/dev/null || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libegl1)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || need+=(libxcursor1 libxrandr2 libxi6 libxss1 libxkbcommon0 libxfixes3 libxext6)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# Japanese text falls back to this face; the font tests check it is used.
[ -e /usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf ] || [ -e /usr/share/fonts/truetype/fonts-japanese-gothic.ttf ] || need+=(fonts-ipaexfont-gothic)
# SDL opens X11 through these (Mesa's llvmpipe draws GL 3.3+ without a GPU).
ldconfig -p 2>/dev/null | grep -q 'libX11-xcb.so.1' || need+=(libx11-xcb1)
ldconfig -p 2>/dev/null | grep -q 'libGLX_mesa.so.0' || need+=(libglx-mesa0)
# The leaderboard server's tests run against a real PostgreSQL and drive its pages in a real browser. Whichever
# version is installed serves (the newest when there are several); without one, the system's own is installed.
newest_postgres() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }
PGBIN=$(newest_postgres)
[ -n "$PGBIN" ] && [ -x "$PGBIN/initdb" ] || need+=(postgresql)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing: ${need[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  # Another run (or another checkout's) may be installing at the same moment: take turns, and wait for
  # the package manager's own lock rather than fail on it.
  (
    flock -w 900 9 || true
    $SUDO apt-get -o DPkg::Lock::Timeout=600 update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get -o DPkg::Lock::Timeout=600 install -y -qq "${need[@]}" >/dev/null 2>&1 || echo "warning: could not install ${need[*]}"
  ) 9>/tmp/sightrix-apt.lock
  [ -n "$PGBIN" ] || PGBIN=$(newest_postgres)
fi

export SDL_AUDIO_DRIVER=dummy
# Chromium brings the Wayland client libraries; without a runtime folder they print an error line at every
# window start, before SDL falls back to X11. A session has one; CI as root does not.
if [ -z "${XDG_RUNTIME_DIR:-}" ]; then
  XDG_RUNTIME_DIR=$(mktemp -d /tmp/sightrix-xdg.XXXXXX); chmod 700 "$XDG_RUNTIME_DIR"; export XDG_RUNTIME_DIR
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

# A throwaway PostgreSQL cluster in a temporary folder, reached through its socket there (no port to
# collide with), stopped and removed when the run ends. PostgreSQL refuses to run as root, so as root the
# cluster belongs to the unprivileged postgres user.
pgdir=""
stop_postgres() {
  if [ -n "$pgdir" ] && [ -d "$pgdir" ]; then
    $PGAS "$PGBIN/pg_ctl" -D "$pgdir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$pgdir"
  fi
}
if [ -z "${SIGHTRIX_TEST_POSTGRES:-}" ]; then
  if [ -n "$PGBIN" ] && [ -x "$PGBIN/initdb" ]; then
    pgdir=$(mktemp -d /tmp/sightrix-pg.XXXXXX)
    PGAS=""
    if [ "$(id -u)" -eq 0 ]; then
      id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres
      chown postgres "$pgdir"
      PGAS="runuser -u postgres --"
    fi
    trap stop_postgres EXIT
    if $PGAS "$PGBIN/initdb" -D "$pgdir/data" -A trust -U sightrix -E UTF8 --no-sync >"$pgdir/initdb.log" 2>&1 \
       && $PGAS "$PGBIN/pg_ctl" -D "$pgdir/data" -w -t 60 -l "$pgdir/server.log" \
            -o "-k $pgdir -c listen_addresses='' -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" start >/dev/null 2>&1; then
      export SIGHTRIX_TEST_POSTGRES="Host=$pgdir;Username=sightrix;Database=postgres"
      echo "postgresql $(basename "$(dirname "$PGBIN")"): a throwaway cluster in $pgdir"
    else
      echo "warning: could not start PostgreSQL; the PostgreSQL tests will fail (see below)"
      cat "$pgdir/initdb.log" "$pgdir/server.log" 2>/dev/null | tail -20
    fi
  else
    echo "warning: PostgreSQL is not installed; the PostgreSQL tests will fail"
  fi
fi

# The whole suite also tests the release archives (tools/package-test.sh). They are made first, when their sources
# changed (seven builds side by side would slow the tests that time a start-up), then tested beside dotnet test, at a
# lower priority; they are reused while their sources are unchanged. A run with dotnet test filters leaves them out.
pkglog=""
if [ $# -eq 0 ]; then
  pkglog=$(mktemp)
  ./run.sh package >"$pkglog" 2>&1 || true   # a failure is reported by the package tests, which make them again
  nice -n 15 tools/package-test.sh >"$pkglog" 2>&1 &
  pkgpid=$!
fi

log=$(mktemp)
{
  dotnet build Sightrix.sln -c Release -nologo || exit 1
  # The cross-platform replay test re-simulates under qemu and wine (tools/cross-env.sh): what it needs is
  # installed and published beside the suite, apart from the build the tests run; the test waits for it.
  [ $# -eq 0 ] && tools/cross-env.sh prepare >/dev/null 2>&1 &
  dotnet test Sightrix.sln -c Release --no-build "$@"
  code=$?
  wait
  exit $code
} 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

if [ -n "$pkglog" ]; then
  wait "$pkgpid"; pkgrc=$?
  cat "$pkglog"
  [ "$pkgrc" -eq 0 ] || rc=1
  # The package tests join the closing line as one more test project; tests that never reached their closing
  # line count as one failure.
  p=$(sed -n 's/^package tests: \([0-9]*\) passed, \([0-9]*\) failed$/\1/p' "$pkglog"); f=$(sed -n 's/^package tests: \([0-9]*\) passed, \([0-9]*\) failed$/\2/p' "$pkglog")
  [ -z "$p" ] && { p=0; f=1; }
  verdict="Passed!"; [ "$f" -gt 0 ] && verdict="Failed!"
  echo "$verdict  - Failed: $f, Passed: $p, Skipped: 0, Total: $((p + f)) - package-tests.dll (the release archives)" >>"$log"
  rm -f "$pkglog"
fi

# One closing line for the whole run, summed over the test assemblies; a test project that did not build or
# whose tests did not run is named and fails the run.
projects=(); for p in tests/*/*.csproj; do projects+=("$(basename "$p" .csproj)"); done
[ -n "$pkglog" ] && projects+=(package-tests)
bash tests/tally.sh "$log" "${projects[@]}"
tally=$?
rm -f "$log"
if [ "$rc" -eq 0 ] && [ "$tally" -ne 0 ]; then rc=1; fi
exit "$rc"
