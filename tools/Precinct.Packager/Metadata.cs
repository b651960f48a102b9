/*
 * Builds the text of the menu entry, AppStream description, macOS property list, install script
 * and read-me notes by filling Release's constants, and where needed the version and date, into
 * raw string literals. Nothing is written to disk here: PackageBuilder.Build saves the results
 * with the target's line endings and packs them, and PackageCheck looks for several of them by the
 * same file-name constants. The literals end with an empty line so that each text ends in a line
 * break. InstallScript doubles the dollar sign of its literal, so single braces there belong to
 * the shell and double ones are filled in.
 */
using System.Security;

namespace Precinct.Packager;

/// <summary>The small text files each desktop expects beside the program.</summary>
public static class Metadata
{
    /// <summary>
    /// Names the packed menu entry and is also the launchable id inside Metainfo, which ties the
    /// two together. InstallScript spells the ".desktop" ending itself after the AppId, so a change
    /// of the ending here must be made there too, or the script would look for a file the package
    /// does not hold.
    /// </summary>
    public const string DesktopFile = Release.AppId + ".desktop";
    /// <summary>
    /// InstallScript builds this name on its own as well, from the AppId and ".metainfo.xml". If
    /// the two differ, its cp fails, and because of set -e the script stops there, with the menu
    /// entry written but no icons copied.
    /// </summary>
    public const string MetainfoFile = Release.AppId + ".metainfo.xml";
    /// <summary>
    /// Has no folder or extension because the menu entry's Icon key looks a name up in the icon
    /// theme. PackageBuilder adds ".png" and puts one file in each hicolor size folder, where
    /// InstallScript finds them by the AppId.
    /// </summary>
    public const string IconName = Release.AppId;
    /// <summary>
    /// Follows the program's name, not the AppId. The drawn file, the packed file, the
    /// CFBundleIconFile key and the package check all use this constant, so they stay in step when
    /// it changes.
    /// </summary>
    public const string IcnsFile = Release.ProgramName + ".icns";

    /// <summary>The menu entry; install.sh writes the program's full path into Exec when it installs it.</summary>
    public static string DesktopEntry() =>
        $"""
        [Desktop Entry]
        Type=Application
        Version=1.5
        Name={Release.Title}
        GenericName=Police station role-play
        Comment={Release.Summary}
        Exec={Release.ProgramName}
        Icon={IconName}
        Terminal=false
        Categories=Game;KidsGame;Education;
        Keywords=police;children;kids;play;
        StartupWMClass={Release.Title}

        """;

    /// <summary>The AppStream description software centres show.</summary>
    public static string Metainfo(string version, DateOnly date) =>
        $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <component type="desktop-application">
          <id>{Release.AppId}</id>
          <metadata_license>CC0-1.0</metadata_license>
          <name>{Release.Title}</name>
          <summary>{SecurityElement.Escape(Release.Summary)}</summary>
          <description>
            <p>A touch-and-mouse role-play game set in a police station. The child drags props and characters around
            illustrated places, puts things away on shelves and workbenches, mends the police car in the garage and
            dresses the officers, and every place remembers how it was left.</p>
          </description>
          <launchable type="desktop-id">{DesktopFile}</launchable>
          <url type="homepage">{Release.Website}</url>
          <content_rating type="oars-1.1" />
          <categories>
            <category>Game</category>
            <category>KidsGame</category>
            <category>Education</category>
          </categories>
          <releases>
            <release version="{version}" date="{date:yyyy-MM-dd}" />
          </releases>
        </component>

        """;

    /// <summary>The macOS bundle's description.</summary>
    public static string InfoPlist(string version) =>
        $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleIdentifier</key><string>{Release.AppId}</string>
          <key>CFBundleName</key><string>{Release.Title}</string>
          <key>CFBundleDisplayName</key><string>{Release.Title}</string>
          <key>CFBundleExecutable</key><string>{Release.ProgramName}</string>
          <key>CFBundleIconFile</key><string>{IcnsFile}</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.kids-games</string>
          <key>NSHighResolutionCapable</key><true/>
          <key>NSHumanReadableCopyright</key><string>Copyright © {Release.Title}</string>
        </dict>
        </plist>

        """;

    /// <summary>
    /// Packed as INSTALL.txt beside the program and install.sh, which is why its commands start
    /// with "./". What it promises comes from InstallScript: the --uninstall option, the default of
    /// ~/.local/share, and the need to run the script again after a move, since the installed Exec
    /// line holds the folder's full path. Change the two together.
    /// </summary>
    public static string LinuxInstallNote(string version) =>
        $"""
        {Release.Title} {version} for Linux (x86-64)
        ===========================================

        Nothing else needs installing: the program carries its own .NET runtime.

        To play: unpack this folder anywhere (for example into ~/Games) and run

            ./{Release.ProgramName}

        It can be started from any folder; it finds its art beside itself.

        To put it in the desktop's menu, run once from this folder

            ./install.sh

        which writes a menu entry pointing at this folder, its icon and its AppStream description into
        ~/.local/share (nothing outside your home folder). Move the folder later? Run ./install.sh again.
        ./install.sh --uninstall takes them away again. Saves and settings stay in ~/.local/share/PrecinctPlayhouse.

        It needs glibc 2.35 or newer (Ubuntu 22.04, Debian 12, Fedora 36 and later) and OpenGL 3.3.

        """;

    /// <summary>Installs the menu entry, icons and metainfo for the user, pointing at the folder the script is in.</summary>
    public static string InstallScript() =>
        $$"""
        #!/bin/sh
        # Puts {{Release.Title}} into the desktop's menu for this user, pointing at the folder this script is in.
        set -eu
        here="$(cd "$(dirname "$0")" && pwd)"
        data="${XDG_DATA_HOME:-$HOME/.local/share}"
        id="{{Release.AppId}}"
        if [ "${1:-}" = "--uninstall" ]; then
          rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
          for icon in "$data"/icons/hicolor/*/apps/"$id.png"; do rm -f "$icon"; done
          echo "Removed the menu entry."
          exit 0
        fi
        mkdir -p "$data/applications" "$data/metainfo"
        # Exec takes a quoted path: a folder with spaces in its name still works.
        escaped="$(printf '%s' "$here/{{Release.ProgramName}}" | sed 's/[\\"`$]/\\\\&/g')"
        { grep -v '^Exec=' "$here/share/applications/$id.desktop"; printf 'Exec="%s"\n' "$escaped"; } > "$data/applications/$id.desktop"
        cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
        for icon in "$here"/share/icons/hicolor/*/apps/"$id.png"; do
          size="$(basename "$(dirname "$(dirname "$icon")")")"
          mkdir -p "$data/icons/hicolor/$size/apps"
          cp "$icon" "$data/icons/hicolor/$size/apps/"
        done
        command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
        command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
        echo "{{Release.Title}} is in the menu."

        """;

    /// <summary>
    /// Packed as README.txt in the program's folder, with its line ends turned into CRLF by
    /// PackageBuilder. The backslash in the settings path needs no doubling, because a raw literal
    /// has no escapes. The ".exe" is written out here and not taken from the target.
    /// </summary>
    public static string WindowsNote(string version) =>
        $"""
        {Release.Title} {version} for Windows (64-bit)

        Nothing else needs installing: the program carries its own .NET runtime.
        Unpack the whole folder (Extract All...), then double-click {Release.ProgramName}.exe.
        Windows may warn that the program is from an unknown publisher: choose "More info", then "Run anyway".
        Saves and settings are kept in %LOCALAPPDATA%\PrecinctPlayhouse.

        """;

    /// <summary>
    /// Packed at the top of the archive, beside the app and not inside it, so that it can be read
    /// before the app has been opened once. The quoted app name must match the bundle folder that
    /// PackageBuilder and PackageCheck form from Release.Title. The steps hold for an unsigned
    /// bundle, so signing it would call for new text.
    /// </summary>
    public static string MacNote(string version) =>
        $"""
        {Release.Title} {version} for macOS

        Drag "{Release.Title}.app" into Applications.

        The app is not signed by Apple, so the first time macOS refuses to open it with a double-click.
        Open it once like this: right-click (or Control-click) the app, choose Open, then Open again in the
        window that asks. From then on it opens with a double-click. On macOS 15 and later, if no Open
        button is offered: double-click it once, then open System Settings, Privacy & Security, and choose
        "Open Anyway" next to the message about {Release.Title}.

        Saves and settings are kept in ~/Library/Application Support/PrecinctPlayhouse.

        """;
}
