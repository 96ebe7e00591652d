/*
 * Redraws the window's panels from the session's state. RefreshModels builds the model tree from
 * the filters, while Refresh, which the constructor hooks to the session's Changed event, renews
 * the title, the action tree, the timeline and the inspector. Tree nodes and timeline marks carry
 * the session's own hosts, rows and items as values, so a click hands the same object back to the
 * session. Inspector rows carry callbacks that edit through the session, and the Changed event
 * that follows an edit leads back to Refresh. The panels are therefore rebuilt after a change, not
 * patched.
 */
using Engine;
using Engine.UI;

namespace SkillEditor;

public sealed partial class EditorWindow
{
    public const string RefusedGroupName = "已跳过";

    /// <summary>
    /// Taken by track group index modulo the array's length: groups 0 to 4 get their own colour and
    /// group 5 starts again with the first.
    /// </summary>
    private static readonly Color[] GroupColors =
    [
        new(0.45f, 0.75f, 0.95f), new(0.95f, 0.65f, 0.35f), new(0.55f, 0.9f, 0.5f), new(0.9f, 0.5f, 0.8f), new(0.7f, 0.7f, 0.75f),
    ];

    /// <summary>The model list again, after a filter changed.</summary>
    public void RefreshModels()
    {
        var byType = Session.FilteredHosts().GroupBy(h => h.Model.type).OrderBy(g => g.Key);
        _models.SetRoots(byType.Select(group =>
        {
            var node = new TreeNode(ActionSettings.GetModelGroupLabel(group.Key));
            // Read-only wins over a missing prefab when a host has both. The host is the node's
            // value, which is what the pick handler opens.
            node.Children.AddRange(group.Select(h => new TreeNode(h.ModelName, h)
            {
                Tag = h.IsReadOnly ? "只读" : h.PrefabFault is not null ? "缺失" : "",
                TagColor = Color.Red,
            }));
            node.Tag = group.Count().ToString();
            return node;
        }).Concat(RefusedModels()));
    }

    /// <summary>The models the editor skipped because their keys name no file: listed in red with why, never opened.</summary>
    private static IEnumerable<TreeNode> RefusedModels()
    {
        // These nodes have no value, so the pick handler's test for an ActionHost fails and a
        // click on one opens nothing. The filters do not apply to them.
        if (ActionSettings.RefusedKeys.Count == 0)
            yield break;
        var node = new TreeNode(RefusedGroupName) { Tag = ActionSettings.RefusedKeys.Count.ToString(), TagColor = Color.Red };
        node.Children.AddRange(ActionSettings.RefusedKeys.Select(r => new TreeNode(r.Key) { Tag = "非法模型名", TagColor = Color.Red, TextColor = Color.Red }));
        yield return node;
    }

    /// <summary>Everything but the model list again, from the session.</summary>
    public void Refresh()
    {
        _title.Value = Session.Title;
        Graphics.Backend.SetWindowTitle(Session.Title);
        // The open model may be filtered out of the tree; the search then yields null and the
        // tree's selection is cleared, while the session keeps the model open.
        var selectedModel = Session.Host is null ? null : _models.VisibleNodes.Select(v => v.Node).FirstOrDefault(n => n.Value == Session.Host);
        if (selectedModel != _models.Selected)
            _models.Select(selectedModel);
        RefreshActions();
        RefreshTimeline();
        RefreshInspector();
    }

    /// <summary>What changes while the action plays: the playhead and the status line.</summary>
    public void RefreshPlayhead()
    {
        if (Session.Document is { } document)
        {
            _timeline.SetPlayhead(document.Cutscene.RunningTime);
            _status.Value = $"{document.Name}  {document.Cutscene.RunningTime:0.000}s / {document.Cutscene.Duration:0.00}s  {(Session.Playing ? "播放中" : "")}";
        }
    }

    /// <summary>
    /// The query is lazy: selected is filled in only while SetRoots enumerates it, so the call to
    /// Select has to come after. Lists without rows get no heading.
    /// </summary>
    private void RefreshActions()
    {
        (string Caption, GUIList<ShowAction> Rows)[] lists = [("通用动作", Session.CommonRows), ("其它动作", Session.OtherRows), ("技能", Session.SkillRows)];
        TreeNode? selected = null;
        _actions.SetRoots(Session.Host is null ? [] : lists.Where(l => l.Rows.Items.Count > 0).Select(list =>
        {
            var node = new TreeNode(list.Caption) { Tag = list.Rows.Items.Count.ToString() };
            foreach (var row in list.Rows.Items.Select(i => new ActionRow(i.Value)))
            {
                // Only the open row can show the star, because unsaved edits of an action live in
                // the session's one document.
                bool open = Session.Document?.Row == row.Row;
                var child = new TreeNode(row.Name + (open && Session.Document!.IsDirty ? " *" : ""), row.Row) { Tag = row.Kind, TagColor = row.KindColor };
                if (open)
                    selected = child;
                node.Children.Add(child);
            }
            return node;
        }));
        _actions.Select(selected);
    }

    private void RefreshTimeline()
    {
        if (Session.Document is not { } document)
        {
            // Without a document the old rows must go, since their marks still hold items of the
            // closed action.
            _timeline.SetRows([], 1f);
            _status.Value = Session.Host is null ? "选择一个模型" : "选择一个动作";
            return;
        }
        var rows = new List<TimelineRow>();
        var groups = document.Cutscene.TrackGroups;
        for (int g = 0; g < groups.Length; g++)
        {
            rows.Add(new TimelineRow(groups[g].Name, true, []));
            foreach (var track in groups[g].Tracks)
            {
                // A TimelineAction gets its duration as length; any other item is a point in time
                // with length 0. The item itself is the mark's key, which the Selected, Moved and
                // Resized handlers cast back. The last flag marks items that may not be edited,
                // either through the whole document or on their own.
                var marks = track.Items.Select(item => new TimelineMark(item, item.firetime, item is TimelineAction a ? a.duration : 0f,
                    item.GameObject.Name, GroupColors[g % GroupColors.Length], item is not TimelineAction,
                    document.IsReadOnly || ItemEdits.IsLocked(item))).ToList();
                rows.Add(new TimelineRow(track.Name, false, marks));
            }
        }
        _timeline.SetRows(rows, document.Cutscene.Duration);
        // Selection follows SetRows because the selected item is looked up among the new marks'
        // keys. RefreshPlayhead then replaces the status text.
        _timeline.Select(Session.Selected);
        RefreshPlayhead();
    }

    private void RefreshInspector()
    {
        if (Session.Selected is not { } item)
        {
            _inspector.SetRows(Session.Document is { } d
                ? [new PropertyRow("动作", d.Name, ReadOnly: true), new PropertyRow("类型", d.Row.ActionTypeName, ReadOnly: true), new PropertyRow("时长", d.Cutscene.Duration.ToString("0.###"), ReadOnly: true)]
                : []);
            // Clearing the path here also makes the curve editor's Changed handler do nothing
            // while no item is selected.
            ShowCurve(null, null);
            return;
        }
        // The session clears Selected wherever it sets Document to null, so a selected item
        // implies an open document.
        bool locked = Session.Document!.IsReadOnly || ItemEdits.IsLocked(item);
        var rows = new List<PropertyRow> { new("对象", item.GameObject.Name, ReadOnly: true) };
        if (item is ITriggerHandlerOwner owner)
            rows.AddRange(TriggerRows(owner, locked));
        // The setter returns what SetField returns, under the field's name. Bool fields offer two
        // fixed choices; the others take free text.
        rows.AddRange(ItemEdits.Fields(item).Select(f => new PropertyRow(f.Name, ItemEdits.Format(f.Value),
            text => Session.SetField(f.Name, text),
            locked, f.Type == typeof(bool) ? ["true", "false"] : null)));
        _inspector.SetRows(rows);
        // Only the item's first curve path is shown; an item without one yields null, which
        // empties the curve editor.
        string? path = ItemCurves.Paths(item).FirstOrDefault();
        ShowCurve(item, path);
        _curve.ReadOnly = locked;
    }

    /// <summary>One row per trigger: what it starts (its kind and object) and when, the when chosen from the trigger kinds.</summary>
    private IEnumerable<PropertyRow> TriggerRows(ITriggerHandlerOwner owner, bool locked)
    {
        // The first entry of the enum's names is left out of the choices. Captions count from 1,
        // so handler 0 reads 触发1, while the edit uses the index from 0. That edit finds its
        // handler by index in the item it is given, the one selected when it runs, and not in the
        // captured owner. An unknown name gives a negative kind and is refused with a text that
        // the session reports.
        IReadOnlyList<string> kinds = [.. xml.cfg.Enums.TriggerType.Skip(1)];
        return owner.objectTriggerHandlers.Select((handler, n) => new PropertyRow(
            $"触发{n + 1}：{handler.GetObjectTypeName()}【{(handler.GetItem() as Component)?.GameObject.Name}】",
            global::CfgUtil.ToXmlEnum<cfg.skill.TriggerType>(handler.triggertype),
            text => Session.EditSelected(i =>
            {
                int kind = global::CfgUtil.ToCfgEnum<cfg.skill.TriggerType>(text);
                if (kind < 0)
                    return $"没有触发类型【{text}】";
                ((ITriggerHandlerOwner)i).objectTriggerHandlers[n].SetTriggerType(kind);
                return null;
            }),
            locked, kinds));
    }

    private void ShowCurve(TimelineItem? item, string? path)
    {
        // Remembered because the curve editor's Changed event brings only the curve; its handler
        // needs this path to know where to write.
        _curvePath = path;
        _curveCaption.Value = path is null ? "曲线：无" : "曲线：" + path;
        _curve.SetCurve(item is null || path is null ? null : ItemCurves.Get(item, path));
    }
}
