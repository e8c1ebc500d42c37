using System.Reflection;
using System.Text;
using Nimbrel.UI;

namespace Nimbrel.Dialog;

/// <summary>One shipped font or library and the notice its licence asks us to show.</summary>
/// <param name="Name">What the player reads ("R3 1.3.1").</param>
/// <param name="Copyright">Its copyright lines.</param>
/// <param name="License">The licence's name ("MIT License").</param>
/// <param name="LicenseText">The text resource with the licence itself.</param>
/// <param name="Assemblies">The managed assemblies it ships as (empty for fonts and native parts).</param>
public sealed record ShippedComponent(string Name, string Copyright, string License, string LicenseText, params string[] Assemblies);

/// <summary>
/// The texts of the system dialogs: the terms, the credits and the licence notices. The terms and licence texts are
/// resources of this assembly, so every copy of the game carries them.
/// </summary>
public static class SystemTexts
{
    private const string Mit = "MIT.txt";
    private const string Apache = "Apache-2.0.txt";
    private const string Zlib = "Zlib.txt";

    /// <summary>Every font and library the game ships, grouped by licence in the notice.</summary>
    public static IReadOnlyList<ShippedComponent> Components { get; } =
    [
        new("VL Gothic (VL-PGothic-Regular)", "Copyright (c) 1990-2003 Wada Laboratory, the University of Tokyo.\nCopyright (c) 2003-2004 Electronic Font Open Laboratory (/efont/).\nCopyright (c) 2003-2014 M+ FONTS PROJECT.\nCopyright (c) 2006-2014 Daisuke SUZUKI, Project Vine.",
            "M+ FONTS / Sazanami / BSD-3-Clause", "VL-Gothic-LICENSE.txt"),
        new("raylib 5.5", "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)\nIncludes GLFW, Copyright (c) 2002-2006 Marcus Geelnard, (c) 2006-2019 Camilla Löwy (zlib/libpng License); miniaudio by David Reid and the stb libraries by Sean Barrett (public domain or MIT).",
            "zlib License", Zlib),
        new("Raylib-cs 7.0.2", "Copyright (C) 2018-2025 raylib-cs team", "zlib License", Zlib, "Raylib-cs"),
        new("R3 1.3.1", "© Cysharp, Inc.", "MIT License", Mit, "R3"),
        new("Autofac 9.3.3", "Copyright © 2015 Autofac Contributors", "MIT License", Mit, "Autofac"),
        new("NVorbis 0.10.5", "Copyright (c) 2020 Andrew Ward", "MIT License", Mit, "NVorbis"),
        new("StbImageSharp 2.30.16", "StbImageSharpTeam, a port of stb_image by Sean Barrett (offered under the Unlicense or the MIT License; used under the MIT License)", "MIT License", Mit, "StbImageSharp"),
        new("StbImageWriteSharp 1.16.7", "StbImageWriteSharpTeam, a port of stb_image_write by Sean Barrett; released into the public domain (the Unlicense below is stb_image_write's public-domain dedication)", "Public domain (Unlicense)", "Unlicense.txt", "StbImageWriteSharp"),
        new("Microsoft.Data.Sqlite 10.0.15 (with Microsoft.Data.Sqlite.Core)", "© Microsoft Corporation. All rights reserved.", "MIT License", Mit, "Microsoft.Data.Sqlite"),
        new("Microsoft.Extensions.DependencyInjection.Abstractions 10.0.15", "© Microsoft Corporation. All rights reserved.", "MIT License", Mit, "Microsoft.Extensions.DependencyInjection.Abstractions"),
        new("Microsoft.Extensions.Logging.Abstractions 10.0.15", "© Microsoft Corporation. All rights reserved.", "MIT License", Mit, "Microsoft.Extensions.Logging.Abstractions"),
        new("SQLitePCLRaw 2.1.13 (core, provider, bundle, lib.e_sqlite3)", "Copyright 2014-2024 SourceGear, LLC", "Apache License 2.0", Apache,
            "SQLitePCLRaw.core", "SQLitePCLRaw.provider.e_sqlite3", "SQLitePCLRaw.batteries_v2"),
        new("SQLite (e_sqlite3)", "The SQLite authors have dedicated the code to the public domain.", "Public domain", "SQLite.txt"),
        new("Npgsql 10.0.3", "Copyright 2025 © The Npgsql Development Team", "PostgreSQL License", "PostgreSQL.txt", "Npgsql"),
    ];

    /// <summary>The licence notices: one entry per licence, its components' names and copyrights, then its text.</summary>
    public static DialogAutoLayoutTextData Licenses { get; } = BuildLicenses();

    /// <summary>The terms of use, one entry per section.</summary>
    public static DialogAutoLayoutTextData TermsOfService { get; } = BuildTerms();

    /// <summary>The game's own credits.</summary>
    public static CreditData Credits { get; } = new()
    {
        Members =
        [
            new CreditMemberV2("Nimbrel 開発チーム", string.Empty, ["企画・プログラム", "譜面", "楽曲・効果音", "アートワーク"]),
            new CreditMemberV2("テストプレイヤーのみなさん", string.Empty, ["テストプレイ"]),
            new CreditMemberV2("VL ゴシック", string.Empty, ["フォント"]),
            new CreditMemberV2("raylib", string.Empty, ["描画・音声・入力"]),
        ],
    };

    /// <summary>A text resource of this assembly ("MIT.txt").</summary>
    public static string Resource(string name)
    {
        using var stream = typeof(SystemTexts).Assembly.GetManifestResourceStream("Nimbrel.Texts." + name)
            ?? throw new InvalidOperationException("the game carries no text \"" + name + "\"");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
    }

    private static DialogAutoLayoutTextData BuildLicenses()
    {
        var elements = new List<TextElement>
        {
            new(0, Heading("使用しているフォントとライブラリ"), "Nimbrel は以下のフォントとライブラリを使っています。それぞれの著作権表示とライセンスの全文を載せます。"),
        };
        foreach (var group in Components.GroupBy(static c => (c.License, c.LicenseText)))
        {
            var text = new StringBuilder();
            foreach (var component in group)
            {
                text.Append("<color=").Append(ThemeColors.ToHex(ThemeColors.TextPrimary)).Append('>').Append(Escape(component.Name)).Append("</color>\n").Append(Escape(component.Copyright)).Append("\n\n");
            }

            text.Append(Escape(Resource(group.Key.LicenseText)));
            elements.Add(new TextElement(elements.Count, Heading(group.Key.License), text.ToString()));
        }

        return new DialogAutoLayoutTextData { TextElementsRaw = elements.ToArray() };
    }

    private static DialogAutoLayoutTextData BuildTerms()
    {
        // Sections start with "# heading"; the text under each is its body.
        var elements = new List<TextElement>();
        string? heading = null;
        var body = new StringBuilder();
        foreach (var line in Resource("terms.txt").Split('\n'))
        {
            if (line.StartsWith("# ", StringComparison.Ordinal))
            {
                Flush();
                heading = line[2..].Trim();
            }
            else
            {
                body.Append(line).Append('\n');
            }
        }

        Flush();
        return new DialogAutoLayoutTextData { TextElementsRaw = elements.ToArray() };

        void Flush()
        {
            if (heading is not null)
            {
                elements.Add(new TextElement(elements.Count, Heading(heading), Escape(body.ToString().Trim())));
            }

            body.Clear();
        }
    }

    private static string Heading(string text) => "<size=34><color=" + ThemeColors.ToHex(ThemeColors.Accent) + ">" + text + "</color></size>";

    // Licence texts hold addresses in angle brackets: they are shown as written, never read as tags.
    private static string Escape(string text) => "<noparse>" + text + "</noparse>";
}
