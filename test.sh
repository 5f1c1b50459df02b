#!/usr/bin/env bash
# The test command: installs what the window tests need when it is missing (Xvfb, Mesa's GL, fonts),
# then runs the whole suite. Arguments go on to `dotnet test` (e.g. --filter Smoke).
# Without root or password-free sudo it only says what is missing; the window tests then skip.
set -euo pipefail
cd "$(dirname "$0")"

ldconfig=$(command -v ldconfig || echo /sbin/ldconfig)
# grep reads to the end (no -q), so the lister never dies of a closed pipe, which pipefail would count as a miss.
has_lib() { "$ldconfig" -p 2>/dev/null | grep "$1" >/dev/null; }
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
# Any one place of the driver will do (Debian keeps it under the architecture's folder only).
has_dri=no
for f in /usr/lib/*/dri/swrast_dri.so /usr/lib/dri/swrast_dri.so; do [ -e "$f" ] && has_dri=yes; done
[ "$has_dri" = yes ] || need+=(libgl1-mesa-dri)
has_lib 'libGL.so.1' || need+=(libgl1)
has_lib 'libX11.so.6' || need+=(libx11-6)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
fc-list 2>/dev/null | grep -i dejavu >/dev/null || need+=(fonts-dejavu-core)

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then as_root=()
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then as_root=(sudo -n)
  else as_root=(none)
  fi
  if [ "${as_root[0]-}" != none ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    "${as_root[@]}" apt-get update -qq
    "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "missing: ${need[*]}; the window tests (and the real-font test without fonts) will skip. To get them: sudo apt-get install ${need[*]}"
  fi
fi

# Sound: with no sound card, a null device lets the real audio path run.
[ -e /dev/snd ] || [ -f "$HOME/.asoundrc" ] || printf 'pcm.!default { type null }\n' > "$HOME/.asoundrc" 2>/dev/null || true

log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
dotnet test Dentwave.slnx "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
count() { grep -Eo "$1: +[0-9]+" "$log" | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed) failed=$(count Failed) skipped=$(count Skipped)
echo "tests: $passed passed, $failed failed$([ "$skipped" = 0 ] || echo ", $skipped skipped")"
exit "$status"
