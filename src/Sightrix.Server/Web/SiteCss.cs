/*
 * Holds the site's whole stylesheet as one constant string, with no logic around it. Shared
 * colours are custom properties on :root, so changing one there recolours each rule that uses it,
 * though some shades are written out in place. The selectors match class names written by the page
 * builders, such as card, chip, tab and sharecode, so a class must be renamed on both sides. The
 * base rules serve wide screens, and one media block adapts them at 700 pixels and below, where
 * board tables turn into stacked cards.
 */
namespace Sightrix.Server.Web;

/// <summary>The pages' look: the game's dark surfaces, its red accent, white figures.</summary>
public static class SiteCss
{
    /// <summary>
    /// Order matters: at equal specificity the later rule wins, so a base rule such as .stat .v
    /// moved below the media block would undo its phone size of 22px. Gold for first place uses
    /// nth-child(2) because the heading is expected as row one. On phones that heading is hidden,
    /// so figures take their labels from each cell's data-k attribute, and cells marked none
    /// without one disappear. The !important there is needed to beat the more specific right
    /// alignment of number cells. The player's own row moves its tint from cells to the row, since
    /// the cells no longer fill it.
    /// </summary>
    public const string TEXT = """
        :root { --bg:#0B0E14; --surface:#141923; --raised:#1C2330; --hover:#252E3E; --outline:#2E384A;
                --accent:#FF3D5A; --text:#EEF1F6; --muted:#8D97A8; --dim:#566072; --gold:#FFC23D; --ok:#3DDC97; }
        * { box-sizing:border-box; }
        html { background:var(--bg); }
        body { margin:0; color:var(--text); font:15px/1.45 "DejaVu Sans","Segoe UI",system-ui,sans-serif;
               background:radial-gradient(1200px 500px at 70% -120px, #2a1420 0%, transparent 60%), var(--bg); min-height:100vh; }
        a { color:inherit; text-decoration:none; }
        a:hover { color:#fff; }
        header.top { display:flex; flex-wrap:wrap; align-items:center; gap:12px 18px; padding:14px 40px; z-index:2; border-bottom:1px solid var(--outline);
                     background:rgba(11,14,20,.85); position:sticky; top:0; }
        .brand { font-weight:800; letter-spacing:.22em; font-size:20px; display:flex; align-items:center; gap:10px; }
        .mark { width:18px; height:18px; border-radius:50%; border:3px solid var(--accent); position:relative; }
        .mark::after { content:""; position:absolute; left:50%; top:50%; width:4px; height:4px; margin:-2px 0 0 -2px; background:var(--accent); border-radius:50%; }
        .tagline { color:var(--muted); font-size:13px; letter-spacing:.08em; text-transform:uppercase; }
        header nav { margin-left:auto; display:flex; align-items:center; gap:18px; color:var(--muted); font-weight:600; }
        .search { display:flex; gap:8px; }
        .search input { background:var(--surface); color:var(--text); border:1px solid var(--outline); border-radius:10px; padding:7px 12px;
                        font:inherit; font-size:14px; width:190px; }
        .search input:focus { outline:none; border-color:var(--accent); }
        .search.big { margin:8px 0 22px; }
        .search.big input { width:min(420px, 100%); font-size:16px; padding:10px 14px; }
        .search button { border:0; cursor:pointer; font:inherit; font-weight:800; }
        ul.found { list-style:none; margin:0; padding:0; display:grid; grid-template-columns:repeat(auto-fill, minmax(220px, 1fr)); gap:10px; }
        ul.found li { background:var(--surface); border:1px solid var(--outline); border-radius:12px; padding:10px 14px; display:flex; flex-direction:column; }
        ul.found li a { font-weight:700; }
        ul.found .sub { margin:0; font-size:12px; }
        main { max-width:1180px; margin:0 auto; padding:32px 40px 56px; }
        footer { color:var(--dim); font-size:12px; text-align:center; padding:20px 40px 32px; border-top:1px solid var(--outline); }
        h1 { font-size:34px; margin:0 0 4px; letter-spacing:.01em; }
        h2 { font-size:20px; margin:34px 0 12px; }
        .sub { color:var(--muted); margin:0 0 22px; }
        .chip { display:inline-block; font-size:11px; font-weight:700; letter-spacing:.1em; text-transform:uppercase; color:var(--muted);
                border:1px solid var(--outline); border-radius:999px; padding:2px 10px; }
        .grid { display:grid; grid-template-columns:repeat(auto-fill, minmax(260px, 1fr)); gap:16px; }
        .card { background:var(--surface); border:1px solid var(--outline); border-radius:14px; padding:16px 18px; display:flex; flex-direction:column; gap:10px; }
        .card:hover { border-color:#3b475d; background:#161c28; }
        .card h3 { margin:0; font-size:17px; display:flex; justify-content:space-between; align-items:center; gap:8px; }
        .card ol { list-style:none; margin:0; padding:0; display:flex; flex-direction:column; gap:4px; min-height:92px; }
        .card li { display:flex; gap:10px; font-size:14px; }
        .card li .p { color:var(--dim); width:18px; text-align:right; font-variant-numeric:tabular-nums; }
        .card li .n { flex:1; overflow:hidden; text-overflow:ellipsis; white-space:nowrap; }
        .card li .s { font-weight:700; font-variant-numeric:tabular-nums; }
        .card li:first-child .s { color:var(--gold); }
        .card .empty { color:var(--dim); font-size:13px; }
        .card .more { color:var(--accent); font-weight:700; font-size:13px; margin-top:auto; }
        .scroll { overflow-x:auto; border-radius:14px; border:1px solid var(--outline); background:var(--surface); }
        .scroll table.board { border:0; border-radius:0; }
        .board td.when { white-space:nowrap; color:var(--muted); }
        .board td.model { white-space:nowrap; }
        .board td.rank { white-space:nowrap; font-weight:700; }
        .board .none { color:var(--dim); }
        .minor { display:block; color:var(--muted); font-size:12px; font-weight:400; }
        .stat .v .minor { font-size:13px; }
        .stats.settings .v { font-size:20px; }
        .tabs { display:flex; flex-wrap:wrap; align-items:center; gap:8px; margin:0 0 16px; }
        .tab { padding:7px 14px; border-radius:999px; border:1px solid var(--outline); color:var(--muted); font-weight:700; font-size:14px; }
        .tab.on { background:var(--accent); border-color:var(--accent); color:#fff; }
        .tabs .week { display:inline-flex; align-items:center; gap:10px; color:var(--muted); font-size:14px; margin-left:6px; }
        .tabs .week a { font-size:20px; font-weight:800; color:var(--text); padding:0 6px; }
        a.daily-banner { display:flex; flex-wrap:wrap; align-items:center; gap:6px 14px; margin:0 0 24px; padding:14px 18px; border-radius:14px;
                         background:linear-gradient(90deg, #3a1522, var(--surface)); border:1px solid var(--accent); }
        .daily-banner .k { color:var(--accent); font-size:12px; font-weight:800; letter-spacing:.12em; text-transform:uppercase; }
        .daily-banner b { font-size:18px; }
        .daily-banner .more { margin-left:auto; color:var(--muted); font-weight:700; font-size:13px; }
        .stats.daily .stat.main .v a { color:var(--text); }
        .standing { font-size:17px; margin:0 0 16px; }
        nav.pages { display:flex; flex-wrap:wrap; align-items:center; justify-content:center; gap:14px; margin:18px 0 0; }
        nav.pages .sub { margin:0; }
        .button.ghost { background:transparent; border:1px solid var(--outline); color:var(--text); }
        .button.ghost:hover { background:var(--hover); }
        table.board { width:100%; border-collapse:separate; border-spacing:0; background:var(--surface); border:1px solid var(--outline); border-radius:14px; overflow:hidden; }
        .board th { text-align:left; font-size:11px; letter-spacing:.12em; text-transform:uppercase; color:var(--muted); padding:12px 14px; background:var(--raised); }
        .board th { white-space:nowrap; }
        .board td { padding:10px 14px; border-top:1px solid #1f2634; font-variant-numeric:tabular-nums; }
        .board td.num, .board th.num { text-align:right; }
        .board tr.me td { background:rgba(255,61,90,.12); }
        .board tr.me td:first-child { box-shadow:inset 3px 0 0 var(--accent); }
        .board tr.gap td { padding:4px; color:var(--dim); text-align:center; background:var(--bg); }
        .board td.place { color:var(--muted); width:60px; }
        .board tr:nth-child(2) td.place { color:var(--gold); font-weight:800; }
        .board td.score { font-weight:800; white-space:nowrap; }
        .board a.replay { display:inline-block; margin-left:6px; padding:0 5px; font-size:11px; line-height:20px; border-radius:6px;
                          border:1px solid var(--outline); color:var(--muted); font-weight:700; vertical-align:1px; }
        .board a.replay:hover { border-color:var(--accent); color:#fff; }
        pre.command { background:var(--surface); border:1px solid var(--outline); border-radius:10px; padding:12px 16px; margin:0 0 14px;
                      overflow-x:auto; font-size:14px; user-select:all; }
        .board a:hover { color:var(--accent); }
        .stats { display:grid; grid-template-columns:repeat(auto-fit, minmax(170px, 1fr)); gap:14px; margin:8px 0 16px; }
        .stat { background:var(--surface); border:1px solid var(--outline); border-radius:14px; padding:14px 18px; }
        .stat .k { color:var(--muted); font-size:11px; letter-spacing:.12em; text-transform:uppercase; }
        .stat .v { font-size:28px; font-weight:800; font-variant-numeric:tabular-nums; }
        .stat.main .v { color:var(--gold); }
        .panel { background:var(--surface); border:1px solid var(--outline); border-radius:14px; padding:16px 18px; }
        .charts { display:grid; grid-template-columns:repeat(auto-fill, minmax(min(520px, 100%), 1fr)); gap:16px; }
        .panel h3 { margin:0 0 8px; font-size:15px; display:flex; justify-content:space-between; }
        .panel h3 span { color:var(--muted); font-weight:400; font-size:13px; }
        svg { display:block; width:100%; height:auto; }
        svg.ring { max-width:140px; }
        .button { display:inline-flex; align-items:center; gap:8px; background:var(--accent); color:#fff; font-weight:800; padding:10px 18px;
                  border-radius:10px; letter-spacing:.04em; }
        .button:hover { background:#FF5C75; }
        .verified { color:var(--ok); font-weight:700; }
        .advice { font-size:17px; margin:6px 0 0; }
        button.button { border:0; font:inherit; cursor:pointer; }
        .button.quiet { background:var(--surface); color:var(--text); border:1px solid var(--outline); }
        .button.quiet:hover { background:var(--outline); }
        form.inline { display:inline-block; margin:0 8px 0 0; }
        .held { border-top:1px solid var(--outline); margin-top:28px; padding-top:8px; }
        .actions { margin:18px 0 8px; display:flex; flex-wrap:wrap; gap:8px; align-items:center; }
        .findings tr.flagged td { color:var(--gold); font-weight:700; }
        .review-form label { display:inline-flex; gap:8px; align-items:center; margin:6px 12px 6px 0; color:var(--muted); }
        .review-form input { background:var(--bg); color:var(--text); border:1px solid var(--outline); border-radius:8px; padding:8px 10px; font:inherit; }
        @media (max-width: 700px) {
          header.top { padding:12px 16px; gap:10px 14px; }
          .tagline { display:none; }
          header nav { gap:12px; }
          .search input { width:130px; }
          main { padding:20px 14px 40px; }
          h1 { font-size:26px; }
          .stats { grid-template-columns:repeat(auto-fit, minmax(140px, 1fr)); gap:10px; }
          .stat .v { font-size:22px; }
          .board th, .board td { padding:9px 10px; }
          footer { padding:16px; }
          /* Phone: each board line stacks into a card: place, player and score, then every figure with its label. */
          .scroll { overflow:visible; }
          table.board, .board tbody, .board tr, .board td { display:block; }
          .board tr:first-child:has(th) { display:none; }
          .board tr { display:flex; flex-wrap:wrap; align-items:baseline; gap:2px 12px; padding:10px 12px; border-top:1px solid #1f2634; }
          .board tr:first-child, .board tr:nth-child(2) { border-top:0; }
          .board td { padding:0; border:0; font-size:13px; color:var(--muted); text-align:left !important; }
          .board td.place { width:auto; min-width:28px; font-size:15px; }
          .board td.who, .board td:nth-child(2) { flex:1; font-size:15px; color:var(--text); font-weight:700; }
          .board td.score { font-size:17px; color:var(--text); }
          .board td.model { flex-basis:100%; order:5; color:var(--text); }
          .board td[data-k]::before { content:attr(data-k) " "; color:var(--dim); }
          .board td.when { flex-basis:100%; order:9; font-size:12px; }
          .board td.none:not([data-k]) { display:none; }
          .board tr.me td { background:none; }
          .board tr.me { background:rgba(255,61,90,.12); box-shadow:inset 3px 0 0 var(--accent); }
          .board tr.me td:first-child { box-shadow:none; }
          .board tr.gap { justify-content:center; padding:2px; }
        }
        .card h3 .chip { white-space:nowrap; flex-shrink:0; }
        .card .meta { color:var(--muted); font-size:13px; display:flex; flex-wrap:wrap; gap:4px 12px; }
        .card .meta b { color:var(--text); }
        .sharecode { display:flex; flex-direction:column; gap:8px; margin:8px 0 8px; }
        .sharecode textarea { width:100%; min-height:64px; resize:vertical; background:var(--bg); color:var(--text); border:1px solid var(--outline);
                              border-radius:10px; padding:10px 12px; font:13px/1.4 "DejaVu Sans Mono",ui-monospace,monospace; word-break:break-all; }
        .sharecode .sub { margin:0; font-size:13px; }
        ol.drills { margin:0; padding-left:22px; display:flex; flex-direction:column; gap:6px; }
        ol.drills a { font-weight:700; }
        .empty-state { color:var(--muted); padding:36px; text-align:center; background:var(--surface); border:1px dashed var(--outline); border-radius:14px; }
        """;
}
