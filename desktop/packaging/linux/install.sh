#!/bin/sh
# Installs the game from this unpacked archive so that it shows in the desktop's menu: the program
# under ~/.local/lib/zelvaro, the command zelvaro in ~/.local/bin, the menu entry and the icons
# under ~/.local/share (with --system: /opt/zelvaro, /usr/local/bin and /usr/local/share, as root).
# --uninstall removes what an install put there; the player's data folder is left alone.
set -eu

usage() {
    echo "usage: ./install.sh [--system] [--uninstall]"
}

mode=user
action=install
for arg in "$@"; do
    case "$arg" in
        --system) mode=system ;;
        --uninstall) action=uninstall ;;
        -h|--help) usage; exit 0 ;;
        *) echo "install.sh: unknown option $arg" >&2; usage >&2; exit 2 ;;
    esac
done

here=$(cd "$(dirname "$0")" && pwd)
if [ "$mode" = user ]; then
    : "${HOME:?HOME is not set}"
    share=${XDG_DATA_HOME:-$HOME/.local/share}
    lib=$HOME/.local/lib/zelvaro
    bin=$HOME/.local/bin
else
    share=/usr/local/share
    lib=/opt/zelvaro
    bin=/usr/local/bin
fi
program=Zelvaro.Desktop
entry=$share/applications/zelvaro.desktop

# The menu entry names the program by its path; a path the entry's quoting would change is refused
# rather than written wrong.
case "$lib" in
    *[\"\`\$\\\|\&%]*) echo "install.sh: cannot install to $lib: the path holds a character a menu entry cannot carry" >&2; exit 2 ;;
esac

refresh_menus() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
    # An icon cache is brought up to date where there is one; none is made (a stale one would hide
    # other programs' icons), the folder's new time tells the desktop to look again.
    if [ -f "$share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
    elif [ -d "$share/icons/hicolor" ]; then
        touch "$share/icons/hicolor" 2>/dev/null || true
    fi
}

# Only a folder that holds the game (or nothing) is ever removed.
remove_program() {
    if [ -e "$lib" ]; then
        if [ ! -e "$lib/$program" ]; then
            echo "install.sh: $lib exists but holds no $program; leaving it alone" >&2
            exit 1
        fi
        rm -rf "$lib"
    fi
}

if [ "$action" = uninstall ]; then
    remove_program
    rm -f "$bin/zelvaro" "$entry"
    for icon in "$share"/icons/hicolor/*/apps/zelvaro.png; do
        [ -e "$icon" ] && rm -f "$icon"
    done
    refresh_menus
    echo "Removed the game from $lib, its command $bin/zelvaro and its menu entry."
    exit 0
fi

[ -x "$here/app/$program" ] || { echo "install.sh: $here/app/$program is missing; unpack the whole archive first" >&2; exit 1; }
remove_program
mkdir -p "$lib" "$bin" "$share/applications"
cp -R "$here/app/." "$lib/"

cat >"$bin/zelvaro.new" <<LAUNCHER
#!/bin/sh
exec "$lib/$program" "\$@"
LAUNCHER
chmod 755 "$bin/zelvaro.new"
mv -f "$bin/zelvaro.new" "$bin/zelvaro"

(cd "$here/icons" && find hicolor -name zelvaro.png) | while read -r icon; do
    mkdir -p "$share/icons/$(dirname "$icon")"
    cp "$here/icons/$icon" "$share/icons/$icon"
done

sed "s|^Exec=.*|Exec=\"$lib/$program\"|" "$here/zelvaro.desktop" >"$entry.new"
chmod 644 "$entry.new"
mv -f "$entry.new" "$entry"
refresh_menus

echo "Installed the game in $lib; start it from the desktop's menu (Zelvaro) or with $bin/zelvaro."
case ":${PATH:-}:" in
    *":$bin:"*) ;;
    *) echo "($bin is not on PATH: the menu entry works all the same.)" ;;
esac
