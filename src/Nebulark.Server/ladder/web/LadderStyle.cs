/*
 * Holds the CSS that LadderPages.Begin puts inline into the head of each ladder page. Its class
 * names are the contract with that markup: wide marks what narrow screens hide, and win, loss,
 * draw and unrated colour the result cells.
 */
namespace Nebulark.Server.Ladder.Web;

/// <summary>The ladder pages' own rules beside the site's style sheet: tables that fit a phone, and the wide columns only where there is room.</summary>
internal static class LadderStyle
{
    /// <summary>
    /// Goes into the style element unescaped, so it must never contain a closing style tag. The
    /// media block has to stay last: its selectors are no more specific than those above, so only
    /// order lets them win. At 600 pixels or less, cell padding drops from 10px 12px to 8px 6px.
    /// </summary>
    public const string css = """
        main { max-width: 900px; }
        .sub { color: #8a97b8; margin-top: 0; }
        .back { margin: 0 0 8px; font-size: 15px; }
        table { width: 100%; border-collapse: collapse; background: rgba(20, 30, 64, 0.72); border: 1px solid #2c3d78; border-radius: 14px; overflow: hidden; }
        th, td { padding: 10px 12px; text-align: left; border-bottom: 1px solid #22305f; }
        th { color: #8fc4ff; font-weight: 600; font-size: 14px; text-transform: uppercase; letter-spacing: 0.6px; }
        tr:last-child td { border-bottom: none; }
        td a { text-decoration: none; overflow-wrap: anywhere; }
        .rank { color: #8a97b8; width: 3em; }
        .num { white-space: nowrap; }
        small { color: #8a97b8; }
        .win { color: #6fe38f; } .loss { color: #ff7a7a; } .draw, .unrated { color: #c9c9c9; }
        .stats { display: flex; flex-wrap: wrap; gap: 12px 36px; padding: 16px 24px; }
        .stats div { display: flex; flex-direction: column; }
        .big { font-size: 26px; color: #ffffff; }
        .stats span:last-child { color: #8a97b8; font-size: 14px; }
        .empty { padding: 16px 24px; }
        .scroll { overflow-x: auto; border-radius: 14px; }
        @media (max-width: 600px) {
          main { padding: 24px 10px 48px; }
          h1 { font-size: 26px; }
          th, td { padding: 8px 6px; font-size: 15px; }
          .wide { display: none; }
          td small { display: block; }
          th { font-size: 12px; letter-spacing: 0; }
        }
        """;
}
