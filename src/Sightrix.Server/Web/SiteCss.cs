namespace Sightrix.Server.Web;

/// <summary>The pages' look: the game's dark surfaces, its red accent, white figures.</summary>
public static class SiteCss
{
    public const string TEXT = """
        :root { --bg:#0B0E14; --surface:#141923; --raised:#1C2330; --hover:#252E3E; --outline:#2E384A;
                --accent:#FF3D5A; --text:#EEF1F6; --muted:#8D97A8; --dim:#566072; --gold:#FFC23D; --ok:#3DDC97; }
        * { box-sizing:border-box; }
        html { background:var(--bg); }
        body { margin:0; color:var(--text); font:15px/1.45 "DejaVu Sans","Segoe UI",system-ui,sans-serif;
               background:radial-gradient(1200px 500px at 70% -120px, #2a1420 0%, transparent 60%), var(--bg); min-height:100vh; }
        a { color:inherit; text-decoration:none; }
        a:hover { color:#fff; }
        header.top { display:flex; align-items:center; gap:18px; padding:18px 40px; border-bottom:1px solid var(--outline);
                     background:rgba(11,14,20,.85); position:sticky; top:0; }
        .brand { font-weight:800; letter-spacing:.22em; font-size:20px; display:flex; align-items:center; gap:10px; }
        .mark { width:18px; height:18px; border-radius:50%; border:3px solid var(--accent); position:relative; }
        .mark::after { content:""; position:absolute; left:50%; top:50%; width:4px; height:4px; margin:-2px 0 0 -2px; background:var(--accent); border-radius:50%; }
        .tagline { color:var(--muted); font-size:13px; letter-spacing:.08em; text-transform:uppercase; }
        header nav { margin-left:auto; display:flex; gap:18px; color:var(--muted); font-weight:600; }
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
        table.board { width:100%; border-collapse:separate; border-spacing:0; background:var(--surface); border:1px solid var(--outline); border-radius:14px; overflow:hidden; }
        .board th { text-align:left; font-size:11px; letter-spacing:.12em; text-transform:uppercase; color:var(--muted); padding:12px 14px; background:var(--raised); }
        .board td { padding:10px 14px; border-top:1px solid #1f2634; font-variant-numeric:tabular-nums; }
        .board td.num, .board th.num { text-align:right; }
        .board tr.me td { background:rgba(255,61,90,.12); }
        .board tr.me td:first-child { box-shadow:inset 3px 0 0 var(--accent); }
        .board tr.gap td { padding:4px; color:var(--dim); text-align:center; background:var(--bg); }
        .board td.place { color:var(--muted); width:60px; }
        .board tr:nth-child(2) td.place { color:var(--gold); font-weight:800; }
        .board td.score { font-weight:800; }
        .board a:hover { color:var(--accent); }
        .stats { display:grid; grid-template-columns:repeat(auto-fit, minmax(170px, 1fr)); gap:14px; margin:8px 0 16px; }
        .stat { background:var(--surface); border:1px solid var(--outline); border-radius:14px; padding:14px 18px; }
        .stat .k { color:var(--muted); font-size:11px; letter-spacing:.12em; text-transform:uppercase; }
        .stat .v { font-size:28px; font-weight:800; font-variant-numeric:tabular-nums; }
        .stat.main .v { color:var(--gold); }
        .panel { background:var(--surface); border:1px solid var(--outline); border-radius:14px; padding:16px 18px; }
        .charts { display:grid; grid-template-columns:repeat(auto-fill, minmax(520px, 1fr)); gap:16px; }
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
        .empty-state { color:var(--muted); padding:36px; text-align:center; background:var(--surface); border:1px dashed var(--outline); border-radius:14px; }
        """;
}
