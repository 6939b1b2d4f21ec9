// Dashboard of the companion server: hand-drawn SVG charts, no libraries.
// Every text that comes from uploaded data is set through textContent, never parsed as markup.
"use strict";

const NS = "http://www.w3.org/2000/svg";
/**
 * Indexed modulo its length, so an eleventh event name gets the first colour again.
 */
const PALETTE = ["#e8743b", "#3c8dbc", "#5cb85c", "#f0ad4e", "#9b59b6", "#d9534f", "#1abc9c", "#8e6c4a", "#34495e", "#e91e63"];
/**
 * Keyed by the adType number of the statistics. A number not listed here appears as "type 7" in
 * the legend.
 */
const AD_TYPES = { 0: "banner", 1: "interstitial", 2: "rewarded", 3: "app-open" };
const DAY_MS = 86400000;

/**
 * SVG elements need their namespace; made with plain createElement they would not be drawn. Text
 * is compared with undefined so that 0, the lowest axis tick, still appears.
 */
function el(tag, attrs, parent, text) {
  const e = document.createElementNS(NS, tag);
  for (const [k, v] of Object.entries(attrs || {})) e.setAttribute(k, String(v));
  if (text !== undefined) e.textContent = String(text);
  if (parent) parent.appendChild(e);
  return e;
}

/**
 * Returns the new element, so calls can be nested, as fillSwitches does to put a code element in a
 * cell.
 */
function html(tag, attrs, parent, text) {
  const e = document.createElement(tag);
  for (const [k, v] of Object.entries(attrs || {})) e.setAttribute(k, String(v));
  if (text !== undefined) e.textContent = String(text);
  if (parent) parent.appendChild(e);
  return e;
}

/**
 * Takes days since the Unix epoch. The UTC getters keep the viewer's time zone from moving the
 * date: day 31 gives "02-01" everywhere.
 */
function dayLabel(day) {
  const d = new Date(day * DAY_MS);
  return `${String(d.getUTCMonth() + 1).padStart(2, "0")}-${String(d.getUTCDate()).padStart(2, "0")}`;
}

/** A tick step of 1, 2 or 5 times a power of ten giving about `count` ticks up to `max`. */
function niceStep(max, count) {
  // The logarithm below needs a positive number.
  if (max <= 0) return 1;
  const raw = max / count;
  const p = Math.pow(10, Math.floor(Math.log10(raw)));
  // For max 37 and count 5, raw is 7.4 and p is 1, so the step is 10. For max 120, raw is 24 and p
  // is 10, so the step is 50.
  for (const m of [1, 2, 5, 10]) if (m * p >= raw) return m * p;
  return 10 * p;
}

/**
 * Clears the previous drawing and returns the plot area inside the margins. Sizes are viewBox
 * units, so the charts needn't know the size on screen.
 */
function frame(container, width, height, margin) {
  container.replaceChildren();
  const svg = el("svg", { viewBox: `0 0 ${width} ${height}`, role: "img" }, container);
  return { svg, x0: margin.left, y0: margin.top, w: width - margin.left - margin.right, h: height - margin.top - margin.bottom };
}

/**
 * Returns the value at the upper edge of the plot, which callers must use to scale their bars or
 * the bars won't agree with the ticks. For max 37 the step is 10 and the result 40. A right-hand
 * axis gets no grid lines, as they would clash with the left one's.
 */
function yAxis(f, max, fmt, right) {
  const step = niceStep(max, 5);
  const top = Math.max(step, Math.ceil(max / step) * step);
  const g = el("g", { class: right ? "axis" : "axis grid" }, f.svg);
  // Adding fractional steps such as 0.1 gathers rounding errors; the small tolerance keeps the top
  // tick from being lost.
  for (let v = 0; v <= top + 1e-9; v += step) {
    const y = f.y0 + f.h - (v / top) * f.h;
    if (!right) el("line", { x1: f.x0, x2: f.x0 + f.w, y1: y, y2: y }, g);
    el("text", { x: right ? f.x0 + f.w + 6 : f.x0 - 6, y: y + 4, "text-anchor": right ? "start" : "end" }, g, fmt ? fmt(v) : v);
  }
  return top;
}

function legend(f, names, colors, y) {
  const g = el("g", { class: "legend" }, f.svg);
  let x = f.x0;
  names.forEach((n, i) => {
    el("rect", { x, y: y - 9, width: 10, height: 10, rx: 2, fill: colors[i] }, g);
    const t = el("text", { x: x + 14, y }, g, n);
    // The text width is estimated, not measured: a name of 10 characters moves the next entry 22 +
    // 62 = 84 units.
    x += 22 + Math.max(40, n.length * 6.2);
  });
}

function empty(container, text) {
  container.replaceChildren();
  html("div", { class: "empty" }, container, text);
}

function drawEvents(container, data) {
  const rows = data.stats.eventsByDay;
  if (!rows.length) return empty(container, "No events in this range yet.");
  const days = [];
  // Days without rows get a slot too, so gaps stay visible and the time axis stays even.
  for (let d = data.firstDay; d <= data.lastDay; d++) days.push(d);
  // Sorting ties colours and stacking order to the set of names rather than to the order of the
  // rows.
  const names = [...new Set(rows.map(r => r.event))].sort();
  const colors = names.map((_, i) => PALETTE[i % PALETTE.length]);
  const byDay = new Map(days.map(d => [d, new Map()]));
  // Rows outside the range are skipped, as byDay has no map for them.
  for (const r of rows) if (byDay.has(r.day)) byDay.get(r.day).set(r.event, r.count);
  // Bars are stacked, so the axis must fit the largest daily sum, not the largest single count.
  const max = Math.max(1, ...days.map(d => [...byDay.get(d).values()].reduce((a, b) => a + b, 0)));
  const f = frame(container, 1100, 300, { left: 48, right: 16, top: 30, bottom: 28 });
  legend(f, names, colors, 14);
  const top = yAxis(f, max);
  const slot = f.w / days.length;
  const bw = Math.max(2, slot * 0.7);
  const g = el("g", { class: "bars" }, f.svg);
  days.forEach((d, i) => {
    // SVG y grows downward: each bar stack starts at the base line and y moves up by the height of
    // each piece.
    let y = f.y0 + f.h;
    const x = f.x0 + i * slot + (slot - bw) / 2;
    names.forEach((n, k) => {
      const c = byDay.get(d).get(n) || 0;
      if (!c) return;
      const h = (c / top) * f.h;
      y -= h;
      const r = el("rect", { class: "bar", x, y, width: bw, height: h, fill: colors[k] }, g);
      el("title", {}, r, `${dayLabel(d)} ${n}: ${c}`);
    });
    // Up to 16 days are all labelled. For 30 days, 30 / 16 rounds up to 2, so every second day is.
    if (days.length <= 16 || i % Math.ceil(days.length / 16) === 0)
      el("text", { class: "label", x: x + bw / 2, y: f.y0 + f.h + 16, "text-anchor": "middle" }, f.svg, dayLabel(d));
  });
}

function drawFunnel(container, data) {
  const rows = data.stats.levelFunnel;
  if (!rows.length) return empty(container, "No level results in this range yet.");
  // The first entry of each pair is both the legend text and the property read from the row, so
  // renaming one here changes the data lookup.
  const series = [["starts", "#3c8dbc"], ["passes", "#5cb85c"], ["fails", "#d9534f"]];
  const max = Math.max(1, ...rows.map(r => r.starts));
  const f = frame(container, 1100, 300, { left: 48, right: 16, top: 30, bottom: 30 });
  legend(f, series.map(s => s[0]), series.map(s => s[1]), 14);
  const top = yAxis(f, max);
  const slot = f.w / rows.length;
  // Three bars share 80% of the slot, leaving 10% free on each side, until the minimum width of 2
  // applies.
  const bw = Math.max(2, (slot * 0.8) / 3);
  const g = el("g", { class: "bars" }, f.svg);
  rows.forEach((r, i) => {
    const x0 = f.x0 + i * slot + slot * 0.1;
    series.forEach(([key, color], k) => {
      const h = (r[key] / top) * f.h;
      const b = el("rect", { class: "bar", x: x0 + k * bw, y: f.y0 + f.h - h, width: Math.max(1, bw - 1), height: h, fill: color }, g);
      el("title", {}, b, `level ${r.level} ${key}: ${r[key]}`);
    });
    el("text", { class: "label", x: x0 + bw * 1.5, y: f.y0 + f.h + 16, "text-anchor": "middle" }, f.svg, r.level);
  });
  el("text", { class: "label", x: f.x0 + f.w, y: f.y0 + f.h + 28, "text-anchor": "end" }, f.svg, "level number");
}

function drawAds(container, data) {
  const rows = data.stats.adsByDay;
  if (!rows.length) return empty(container, "No ad events in this range yet.");
  const days = [];
  for (let d = data.firstDay; d <= data.lastDay; d++) days.push(d);
  // The comparator is needed because the default sort compares as text and would put 10 before 2.
  const types = [...new Set(rows.map(r => r.adType))].sort((a, b) => a - b);
  const colors = types.map((t, i) => PALETTE[(i + 1) % PALETTE.length]);
  const imp = new Map(days.map(d => [d, new Map()]));
  const rev = new Map(days.map(d => [d, 0]));
  for (const r of rows) {
    if (!imp.has(r.day)) continue;
    imp.get(r.day).set(r.adType, r.impressions);
    // Revenue is summed over the day's ad types, while impressions stay separate per type for
    // stacking.
    rev.set(r.day, rev.get(r.day) + r.revenue);
  }
  const maxImp = Math.max(1, ...days.map(d => [...imp.get(d).values()].reduce((a, b) => a + b, 0)));
  // The lower bound keeps revTop above 0, so the division for the line works even without revenue.
  const maxRev = Math.max(0.01, ...rev.values());
  const f = frame(container, 540, 280, { left: 40, right: 52, top: 30, bottom: 28 });
  legend(f, [...types.map(t => AD_TYPES[t] || `type ${t}`), "revenue"], [...colors, "#3b2a20"], 14);
  const top = yAxis(f, maxImp);
  // Bars and line have separate scales: impressions use top on the left, revenue uses revTop on
  // the right. A tick of 0.5 reads "$0.50" and one of 20 reads "$20".
  const revTop = yAxis(f, maxRev, v => "$" + v.toFixed(v < 1 ? 2 : 0), true);
  const slot = f.w / days.length;
  const bw = Math.max(2, slot * 0.7);
  const g = el("g", { class: "bars" }, f.svg);
  const pts = [];
  days.forEach((d, i) => {
    let y = f.y0 + f.h;
    const x = f.x0 + i * slot + (slot - bw) / 2;
    types.forEach((t, k) => {
      const c = imp.get(d).get(t) || 0;
      if (!c) return;
      const h = (c / top) * f.h;
      y -= h;
      const b = el("rect", { class: "bar", x, y, width: bw, height: h, fill: colors[k] }, g);
      el("title", {}, b, `${dayLabel(d)} ${AD_TYPES[t] || t}: ${c}`);
    });
    pts.push(`${x + bw / 2},${f.y0 + f.h - (rev.get(d) / revTop) * f.h}`);
    if (i % Math.ceil(days.length / 7) === 0)
      el("text", { class: "label", x: x + bw / 2, y: f.y0 + f.h + 16, "text-anchor": "middle" }, f.svg, dayLabel(d));
  });
  // Appended after the bars, because later SVG elements are painted over earlier ones.
  el("polyline", { class: "revenue", points: pts.join(" "), fill: "none", stroke: "#3b2a20", "stroke-width": 2 }, f.svg);
}

function drawAb(container, data) {
  const rows = data.stats.abAssignments;
  if (!rows.length) return empty(container, "No player has been assigned to a test yet.");
  const max = Math.max(1, ...rows.map(r => r.count));
  const rowH = 28;
  // The height grows with the rows: three rows give 40 + 84 = 124 units.
  const f = frame(container, 540, 40 + rows.length * rowH, { left: 210, right: 50, top: 10, bottom: 10 });
  const g = el("g", { class: "bars" }, f.svg);
  const tests = [...new Set(rows.map(r => r.test))];
  rows.forEach((r, i) => {
    const y = f.y0 + i * rowH;
    const w = (r.count / max) * f.w;
    el("text", { class: "label", x: f.x0 - 8, y: y + 17, "text-anchor": "end" }, f.svg, `${r.test} · ${r.variant}`);
    // Variants of one test share a colour. Steps of two through the ten colours mean that the
    // sixth test repeats the first one's. The minimum width keeps small counts visible.
    const b = el("rect", { class: "bar", x: f.x0, y: y + 4, width: Math.max(1, w), height: rowH - 8, rx: 4, fill: PALETTE[tests.indexOf(r.test) * 2 % PALETTE.length] }, g);
    el("title", {}, b, `${r.test} ${r.variant}: ${r.count}`);
    el("text", { class: "label", x: f.x0 + w + 6, y: y + 17 }, f.svg, r.count);
  });
}

// ---- remote switches form ----

let adminInfo = { tokenRequired: false, tokenHeader: "X-Admin-Token" };

/**
 * Rebuilds the table from the server's document, discarding unsaved edits. The key and type kept
 * on each row are what saveSwitches reads back.
 */
function fillSwitches(doc) {
  const body = document.querySelector("#switches tbody");
  body.replaceChildren();
  for (const s of doc.switches) {
    const tr = html("tr", { "data-key": s.key, "data-type": s.type }, body);
    html("code", {}, html("td", {}, tr), s.key);
    const cell = html("td", { class: "value" }, tr);
    let input;
    if (s.type === "bool") {
      input = html("input", { type: "checkbox", name: s.key }, cell);
      input.checked = s.value === true;
    } else if (s.type === "int") {
      input = html("input", { type: "number", step: "1", name: s.key }, cell);
      input.value = String(s.value);
    } else {
      input = html("input", { type: "text", name: s.key }, cell);
      input.value = String(s.value);
    }
    // JSON.stringify puts quotes around text, so an empty text is visible and "1" differs from 1.
    html("td", { class: "muted default" }, tr, JSON.stringify(s.defaultValue));
    html("td", { class: "muted" }, tr, s.meaning);
  }
}

async function saveSwitches(ev) {
  // Without this the browser would submit the form itself and leave the page.
  ev.preventDefault();
  const status = document.getElementById("save-status");
  const values = {};
  for (const tr of document.querySelectorAll("#switches tbody tr")) {
    const input = tr.querySelector("input");
    const type = tr.dataset.type;
    // Collects all rows, not just the changed ones. Whole numbers go out as trimmed text,
    // checkboxes as true or false.
    values[tr.dataset.key] = type === "bool" ? input.checked : type === "int" ? input.value.trim() : input.value;
  }
  const headers = { "Content-Type": "application/json" };
  if (adminInfo.tokenRequired) headers[adminInfo.tokenHeader] = document.getElementById("token").value;
  status.className = ""; status.textContent = "Saving…";
  try {
    const r = await fetch("/admin/remote-config", { method: "PUT", headers, body: JSON.stringify({ values }) });
    // The body is read before the status is checked, because a failed reply can carry its message
    // in "error".
    const doc = await r.json();
    if (!r.ok) throw new Error(doc.error || r.statusText);
    // Shows the values from the server's reply. After a failure this is skipped, so what the user
    // typed stays in the inputs.
    fillSwitches(doc);
    status.className = "ok"; status.textContent = "Saved.";
  } catch (e) {
    status.className = "err"; status.textContent = "Not saved: " + e.message;
  }
}

async function load() {
  document.body.dataset.state = "loading";
  const days = document.getElementById("days").value;
  try {
    // The three requests run in parallel. If one rejects, the catch block runs before anything is
    // redrawn, so the earlier charts stay.
    const [stats, switches, info] = await Promise.all([
      fetch(`/api/stats?days=${encodeURIComponent(days)}`).then(r => r.json()),
      fetch("/remote-config").then(r => r.json()),
      fetch("/api/admin-info").then(r => r.json()),
    ]);
    adminInfo = info;
    document.getElementById("token-row").hidden = !info.tokenRequired;
    drawEvents(document.getElementById("chart-events"), stats);
    drawFunnel(document.getElementById("chart-funnel"), stats);
    drawAds(document.getElementById("chart-ads"), stats);
    drawAb(document.getElementById("chart-ab"), stats);
    fillSwitches(switches);
    document.getElementById("summary").textContent = `${stats.stats.totalEvents} events stored · updated ${new Date().toLocaleTimeString()}`;
    // The state on the body moves from "loading" to "ready" once all charts and the form are
    // filled, or to "error".
    document.body.dataset.state = "ready";
  } catch (e) {
    document.getElementById("summary").textContent = "Could not load: " + e.message;
    document.body.dataset.state = "error";
  }
}

document.getElementById("refresh").addEventListener("click", load);
document.getElementById("days").addEventListener("change", load);
// Listening for submit rather than a click also covers saving with the Enter key.
document.getElementById("switches").addEventListener("submit", saveSwitches);
load();
