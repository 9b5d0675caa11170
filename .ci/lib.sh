# Helpers shared by .ci/run and the .ci/setup-*.sh scripts (sourced, not run).

SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive

# Debian's package lists: fetched once a CI run (.ci/run sets CI_APT_UPDATED after it has), or when a setup script
# runs on its own. Retried, since a mirror may drop one request; another apt holding the lock is waited for.
apt_update() {
  if [ "${CI_APT_UPDATED:-}" = "1" ]; then return 0; fi
  local try out
  out="$(mktemp)"
  for try in 1 2 3; do
    if $SUDO apt-get -o DPkg::Lock::Timeout=300 update -q >"$out" 2>&1; then
      export CI_APT_UPDATED=1
      rm -f "$out"
      return 0
    fi
    echo "apt-get update failed (try $try):" >&2
    tail -n 5 "$out" >&2
    sleep $((try * 5))
  done
  rm -f "$out"
  return 1
}

# Installs the Debian packages not installed yet; quiet when it works, the end of apt's output when it does not.
apt_install() {
  local missing=() pkg out
  for pkg in "$@"; do
    if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed"; then missing+=("$pkg"); fi
  done
  if [ "${#missing[@]}" -eq 0 ]; then return 0; fi
  apt_update || return 1
  # an install cut short on an earlier machine leaves dpkg waiting to be finished first
  $SUDO dpkg --configure -a >/dev/null 2>&1 || true
  echo "installing: ${missing[*]}"
  out="$(mktemp)"
  if ! $SUDO apt-get -o DPkg::Lock::Timeout=300 install -y -q --no-install-recommends "${missing[@]}" >"$out" 2>&1; then
    echo "apt-get install ${missing[*]} failed:" >&2
    tail -n 30 "$out" >&2
    rm -f "$out"
    return 1
  fi
  rm -f "$out"
}

# Hands a setting to the test run: .ci/run reads CI_ENV_FILE after the setup scripts (a script run on its own just
# prints it).
ci_export() {
  echo "$1 set for the tests"
  if [ -n "${CI_ENV_FILE:-}" ]; then echo "export $1=$(printf '%q' "$2")" >>"$CI_ENV_FILE"; fi
}
