#!/usr/bin/env bash
# Installs Cardfall for this user (or, with --system, for every user under /usr/local): the program compiled
# to one native executable for this machine, a `cardfall` launcher, the application menu's entry, the icons and the software centre's
# description. --uninstall removes exactly what the install put there, listed in its manifest; the player's
# records (~/.local/share/cardfall) are never touched. Running it again replaces the old install cleanly.
set -euo pipefail

usage() {
    cat <<'EOF'
Usage: ./install.sh [--system] [--prefix DIR] [--uninstall]

  (no option)    install for this user under ~/.local (or $PREFIX)
  --system       install for every user under /usr/local (run as root)
  --prefix DIR   install under DIR (the same as PREFIX=DIR)
  --uninstall    remove what an earlier install under the same prefix put there
  --help         this text

Installs DIR/bin/cardfall, DIR/lib/cardfall/, DIR/share/applications/org.cardfall.Cardfall.desktop,
DIR/share/icons/hicolor/*/apps/cardfall.png and DIR/share/metainfo/org.cardfall.Cardfall.metainfo.xml.
EOF
}

die() { echo "install.sh: $*" >&2; exit 1; }

APP_ID=org.cardfall.Cardfall
uninstall=false system=false prefix="${PREFIX:-}"
while [ $# -gt 0 ]; do
    case "$1" in
        --uninstall) uninstall=true ;;
        --system) system=true ;;
        --prefix) [ $# -ge 2 ] || die "--prefix wants a folder"; prefix="$2"; shift ;;
        --prefix=*) prefix="${1#--prefix=}" ;;
        -h|--help) usage; exit 0 ;;
        *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
    esac
    shift
done

if $system; then
    [ "$(id -u)" -eq 0 ] || die "--system installs under /usr/local for every user: run it as root (sudo ./install.sh --system)"
    prefix="${prefix:-/usr/local}"
fi
[ -n "$prefix" ] || { [ -n "${HOME:-}" ] || die "HOME is not set; give --prefix DIR"; prefix="$HOME/.local"; }
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac
prefix="${prefix%/}"

libdir="$prefix/lib/cardfall"
manifest="$libdir/install-manifest.txt"

# ---- uninstall: the manifest's files, then the folders the install made, deepest first, if empty ----

remove_listed() {
    [ -f "$manifest" ] || return 0
    local kind path
    while IFS=' ' read -r kind path; do
        [ "$kind" = f ] && [ "$path" != "$manifest" ] || continue
        if [ -f "$path" ] || [ -L "$path" ]; then rm -f -- "$path"; fi
    done < "$manifest"
    # Deepest first; the program's folder holds the manifest, so a second pass after it takes the folders above.
    local dirs
    dirs="$(grep '^d ' "$manifest" | cut -c3- | sort -r)" || true
    rmdir_each() {
        local dir
        while IFS= read -r dir; do
            [ -n "$dir" ] && [ "$dir" != "$libdir" ] && rmdir -- "$dir" 2>/dev/null || true
        done <<< "$dirs"
    }
    rmdir_each
    rm -f -- "$manifest"
    if grep -qx "$libdir" <<< "$dirs"; then rmdir -- "$libdir" 2>/dev/null || true; fi
    rmdir_each
}

refresh_caches() {
    # Only a cache that is there already is brought up to date: a user's icon folder needs none, and a cache
    # made here would be left behind by the uninstall.
    local icons="$prefix/share/icons/hicolor"
    if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null; then
        gtk-update-icon-cache -q -t -f "$icons" || true
    fi
    local apps="$prefix/share/applications"
    if [ -f "$apps/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null; then
        update-desktop-database -q "$apps" || true
    fi
}

if $uninstall; then
    if [ ! -f "$manifest" ]; then
        echo "Cardfall is not installed under $prefix (no $manifest): nothing to remove."
        exit 0
    fi
    remove_listed
    refresh_caches
    echo "Removed Cardfall from $prefix. Your records stay where they are (\${XDG_DATA_HOME:-~/.local/share}/cardfall)."
    exit 0
fi

# ---- install ----

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
command -v dotnet >/dev/null || die "the .NET SDK (dotnet) is needed to build the game: https://dot.net"
[ -f "$here/src/Cardfall/Cardfall.csproj" ] || die "run this from the game's checkout ($here has no src/Cardfall)"

stage="$(mktemp -d "${TMPDIR:-/tmp}/cardfall-install.XXXXXX")"
trap 'rm -rf -- "$stage"' EXIT

# The native build links the game with the system's C toolchain: a C compiler (clang, or else gcc, as the .NET
# build looks for them), the linker and objcopy (binutils) and the C library's files to link against. Each one
# missing is named with its Debian package before anything is built or changed.
check_toolchain() {
    local missing=() cc=""
    if command -v clang >/dev/null; then cc=clang; elif command -v gcc >/dev/null; then cc=gcc; fi
    if [ -z "$cc" ]; then
        missing+=(gcc)
    fi
    if ! command -v objcopy >/dev/null && ! { [ "$cc" = clang ] && command -v llvm-objcopy >/dev/null; }; then
        missing+=(binutils)
    fi
    if [ -n "$cc" ]; then
        # A program linked as the game is (the same linker and system libraries) proves the rest is there.
        printf 'int main(void) { return 0; }\n' > "$stage/probe.c"
        if ! "$cc" "$stage/probe.c" -o "$stage/probe" -fuse-ld=bfd -pthread -ldl -lrt -lm >"$stage/probe.log" 2>&1; then
            if grep -qE "cannot find ([^ :]*crt[^ :]*\.o|-l(c|m|dl|rt|pthread)\b)|libc\.so" "$stage/probe.log"; then
                missing+=(libc6-dev)
            elif grep -qE "cannot find '?ld|ld\.bfd|linker" "$stage/probe.log"; then
                [[ " ${missing[*]} " == *" binutils "* ]] || missing+=(binutils)
            else
                cat "$stage/probe.log" >&2
                die "$cc cannot link a program here (above), so the native build cannot either"
            fi
        fi
    elif [ ! -e /usr/lib/x86_64-linux-gnu/crt1.o ] && [ ! -e /usr/lib/aarch64-linux-gnu/crt1.o ] \
        && [ ! -e /usr/lib64/crt1.o ] && [ ! -e /usr/lib/crt1.o ]; then
        missing+=(libc6-dev)
    fi
    [ ${#missing[@]} -eq 0 ] && return 0
    die "the native build links the game with the system's C toolchain (a C compiler, binutils and the C library's development files); missing here: ${missing[*]}.
On Debian or Ubuntu: sudo apt-get install ${missing[*]}
Nothing was built or changed."
}
check_toolchain

echo "Building Cardfall (compiled to native code for this machine; this takes a minute the first time)..."
if ! dotnet publish "$here/src/Cardfall" -c Release -p:PublishAot=true -o "$stage/lib" --nologo -v quiet >"$stage/publish.log" 2>&1; then
    tail -30 "$stage/publish.log" >&2
    die "the build failed (above)"
fi

# An earlier install is taken away first, so files an older version had do not linger.
remove_listed

new_manifest="$stage/manifest"
: > "$new_manifest"

# Makes a folder and the missing ones above it, noting each one made, so the uninstall takes only those.
make_dir() {
    local dir="$1" missing=()
    while [ ! -d "$dir" ]; do missing+=("$dir"); dir="$(dirname "$dir")"; done
    local i
    for ((i = ${#missing[@]} - 1; i >= 0; i--)); do
        mkdir -- "${missing[$i]}"
        echo "d ${missing[$i]}" >> "$new_manifest"
    done
}

# Copies one file into place (mode given), noting it.
put() {
    local from="$1" to="$2" mode="$3"
    make_dir "$(dirname "$to")"
    install -m "$mode" -- "$from" "$to"
    echo "f $to" >> "$new_manifest"
}

make_dir "$libdir"
(cd "$stage/lib" && find . -type f | sort) | while read -r rel; do
    rel="${rel#./}"
    mode=644
    [ -x "$stage/lib/$rel" ] && mode=755
    put "$stage/lib/$rel" "$libdir/$rel" "$mode"
done

# The launcher: the native program with the arguments given. It needs no .NET runtime: everything it runs is
# in that one executable, beside the raylib library, the fonts and the icons.
{
    echo '#!/bin/sh'
    echo '# Starts Cardfall, installed by install.sh; remove it with: install.sh --uninstall'
    echo "exec \"$libdir/cardfall\" \"\$@\""
} > "$stage/launcher"
put "$stage/launcher" "$prefix/bin/cardfall" 755

sed -e "s|^Exec=cardfall|Exec=$prefix/bin/cardfall|" -e "s|^TryExec=cardfall|TryExec=$prefix/bin/cardfall|" \
    "$here/data/$APP_ID.desktop" > "$stage/$APP_ID.desktop"
put "$stage/$APP_ID.desktop" "$prefix/share/applications/$APP_ID.desktop" 644

for icon in "$here"/data/icons/hicolor/*/apps/cardfall.png; do
    size="$(basename "$(dirname "$(dirname "$icon")")")"
    put "$icon" "$prefix/share/icons/hicolor/$size/apps/cardfall.png" 644
done

put "$here/data/$APP_ID.metainfo.xml" "$prefix/share/metainfo/$APP_ID.metainfo.xml" 644

# The manifest goes last: it lists itself, so an uninstall of a half-made install still finds the rest.
echo "f $manifest" >> "$new_manifest"
install -m 644 -- "$new_manifest" "$manifest"
refresh_caches

echo "Installed $("$prefix/bin/cardfall" --version) under $prefix."
case ":${PATH:-}:" in
    *":$prefix/bin:"*) echo "Start it with: cardfall (or from the application menu)" ;;
    *) echo "Start it with: $prefix/bin/cardfall (or from the application menu); $prefix/bin is not on your PATH" ;;
esac
if $system; then echo "Remove it with: ./install.sh --system --uninstall"; else echo "Remove it with: ./install.sh --uninstall"; fi
