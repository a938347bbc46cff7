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
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/x86_64-linux-gnu/dri/llvmpipe_dri.so ] || [ -d /usr/lib/x86_64-linux-gnu/dri ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libegl1)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || need+=(libxcursor1 libxrandr2 libxi6 libxss1 libxkbcommon0 libxfixes3 libxext6)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# Japanese text falls back to this face; the font tests check it is used.
[ -e /usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf ] || [ -e /usr/share/fonts/truetype/fonts-japanese-gothic.ttf ] || need+=(fonts-ipaexfont-gothic)
# SDL opens X11 through these (Mesa's llvmpipe draws GL 3.3+ without a GPU).
ldconfig -p 2>/dev/null | grep -q 'libX11-xcb.so.1' || need+=(libx11-xcb1)
ldconfig -p 2>/dev/null | grep -q 'libGLX_mesa.so.0' || need+=(libglx-mesa0)
# The leaderboard server's tests run against a real PostgreSQL and drive its pages in a real browser.
PGBIN=/usr/lib/postgresql/15/bin
[ -x "$PGBIN/initdb" ] || need+=(postgresql-15)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing: ${need[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 || echo "warning: could not install ${need[*]}"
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
  if [ -x "$PGBIN/initdb" ]; then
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
      echo "postgresql: a throwaway cluster in $pgdir"
    else
      echo "warning: could not start PostgreSQL; the PostgreSQL tests will fail (see below)"
      cat "$pgdir/initdb.log" "$pgdir/server.log" 2>/dev/null | tail -20
    fi
  else
    echo "warning: PostgreSQL 15 is not installed; the PostgreSQL tests will fail"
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
dotnet test Sightrix.sln -c Release "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

if [ -n "$pkglog" ]; then
  wait "$pkgpid"; pkgrc=$?
  cat "$pkglog"
  [ "$pkgrc" -eq 0 ] || rc=1
fi

# One closing line for the whole run, summed over the test assemblies.
passed=0; failed=0; skipped=0
while read -r line; do
  p=$(sed -n 's/.*Passed: *\([0-9]*\).*/\1/p' <<<"$line"); f=$(sed -n 's/.*Failed: *\([0-9]*\).*/\1/p' <<<"$line"); s=$(sed -n 's/.*Skipped: *\([0-9]*\).*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done < <(grep -E '^(Passed|Failed)!' "$log")
if [ -n "$pkglog" ]; then
  p=$(sed -n 's/^package tests: \([0-9]*\) passed, \([0-9]*\) failed$/\1/p' "$pkglog"); f=$(sed -n 's/^package tests: \([0-9]*\) passed, \([0-9]*\) failed$/\2/p' "$pkglog")
  # Package tests that never reached their closing line count as one failure.
  [ -z "$p" ] && f=1
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
  rm -f "$pkglog"
fi
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$rc" -eq 0 ] && [ "$passed" -eq 0 ]; then echo "no test ran"; exit 1; fi
exit "$rc"
