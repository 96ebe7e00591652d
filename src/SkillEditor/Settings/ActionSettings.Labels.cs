namespace SkillEditor;

/// <summary>The captions of the editor and the label tables that turn record constants into them.</summary>
public static partial class ActionSettings
{
    public const string SpawnObjectName = "子物体";
    public const string BeAttackEffectName = "被击效果";
    public const string HitZoneName = "打击区域";
    public const string AnimationName = "动画";
    public const string BaseName = "基础信息";
    public const string AIEndName = "挂机结束";
    public const string EndName = "结束";
    public const string ItemName = "Item";
    public const string EffectGroupName = "特效组";
    public const string AttackGroupName = "打击点组";
    public const string ParticleEffectName = "特效";
    public const string AudioName = "声效";
    public const string CameraShakeName = "震屏";
    public const string AttackName = "打击点";
    public const string FlashToPosName = "闪到目标点";
    public const string AttackDurationName = "打击段";
    public const string BuffName = "Buff";
    public const string SkillMoveName = "技能位移";
    public const string DriveName = "开车（没有刹车）";
    public const string SkillRotationName = "技能旋转";
    public const string ModelScaleName = "模型缩放";
    public const string BossWarningName = "Boss预警";
    public const string TriggerBombName = "触发炸弹";
    public const string TriggerLandmineName = "触发地雷";
    public const string FlyWeaponName = "子弹";
    public const string FlyWeaponPlusName = "子弹Plus";
    public const string BombName = "炸弹";
    public const string MissileName = "导弹";
    public const string LandmineName = "地雷";
    public const string SpawnPokeBallName = "召唤宠物";
    public const string ActionSpeedChangeName = "动画播放速率";
    public const string SurroundMissileName = "护体法球";
    public const string SkillWarningName = "预警圈";
    public const string TalismanModelName = "法宝技能通用模型";
    public const string ModelBaseName = "模型基类";
    public const string BaseGroupName = "技能基础配置";
    public const string RuntimeEffectGroupName = "运行时（不可编辑）";
    public const string ActionTrackGroupName = "时间点事件";
    public const string Label_AnimSelect_Combat = "战斗";
    public const string Label_AnimSelect_UI = "UI";
    public const string Label_AnimSelect_Npc = "Npc";
    public const string Label_AnimSelect_CG = "CG";
    public const string Label_AnimSelect_Override = "动态加载";

    /// <summary>The one name the editor reserves and never treats as an action of a model.</summary>
    public static readonly List<string> VirtualActions = ["绑定特效"];

    /// <summary>Bone names by bind type.</summary>
    public static readonly Dictionary<int, string> BoneNames = new()
    {
        [3] = "Bip001 L Hand", [4] = "Bip001 R Hand", [5] = "Bip001 L Foot", [6] = "Bip001 R Foot",
        [7] = "weapon_L", [8] = "weapon_R", [20] = "weapon_B", [9] = "Bip001 Head",
        [10] = "Bip001 L Clavicle", [11] = "Bip001 R Clavicle", [14] = "Bip001 Spine", [12] = "Bip001 Spine1",
        [13] = "bindingpoint", [18] = "weapon_DL", [19] = "waistpack",
    };

    /// <summary>The bone an avatar part hangs on, by avatar type.</summary>
    public static readonly Dictionary<int, string> AvatarParentBone = new()
    {
        [5] = "weapon_L", [6] = "weapon_R", [14] = "weapon_B", [15] = "weapon_C", [103] = "weapon_L",
        [104] = "weapon_R", [4] = "backpack", [10] = "weapon_DL", [11] = "waistpack", [105] = "Bip001 L Hand",
        [106] = "Bip001 R Hand", [12] = "Bip001 Prop2", [13] = "Bip001 Prop1",
    };

    public static readonly List<string> CharacterGroupLabels = ["默认分组", "自定义分组"];
    public static readonly List<int> CharacterGroupValues = [0, 1];

    /// <summary>Bind-type captions; the bone rows name their bones, so they are built from <see cref="BoneNames"/>.</summary>
    public static readonly List<string> BindTypeLabels = [];
    public static readonly List<int> BindTypeValues = [];

    public static readonly List<string> BindTargetTypeLabels = ["施法者", "被击者", "子物体", "目标点", "被击者2"];
    public static readonly List<int> BindTargetTypeValues = [0, 1, 2, 3, 4];

    public static readonly List<string> EffectTypeLabels =
    [
        "固定位置(自身)", "固定位置(目标)", "固定位置(目标位置)", "跟随骨骼(自身)", "跟随骨骼(目标)", "固定位置(子物体)",
        "跟随子物体", "绑定相机", "UI固定位置", "预警圈", "链子", "追踪", "影分身", "影分身（跟随）", "BUFF颜色", "相机滤镜",
        "动态模糊", "相机模糊", "相机朝向目标", "相机锁定目标", "相机拉近", "亮度调整（仅魂卡技能）", "风吹草浪（仅主角生效）",
    ];
    public static readonly List<int> EffectTypeValues = [0, 6, 8, 1, 7, 16, 3, 4, 5, 9, 13, 2, 17, 18, 10, 11, 12, 15, 19, 20, 21, 22, 23];

    /// <summary>The base model a new model of each character type inherits from.</summary>
    public static readonly Dictionary<int, string> DefaultBaseModelNames = new()
    {
        [1] = "玩家基类", [15] = "玩家基类（高模）", [2] = "怪物基类", [5] = "Boss基类", [3] = "Npc基类",
        [9] = "宠物基类", [10] = "坐骑基类", [6] = "矿物基类", [0] = "", [99] = ModelBaseName,
    };

    /// <summary>The model types the editor edits.</summary>
    public static readonly List<string> CharacterTypeLabels = ["玩家", "玩家_高模", "怪物", "Boss", "NPC", "宠物", "坐骑", "矿物", "CG", "基类", "其它"];
    public static readonly List<int> CharacterTypeValues = [1, 15, 2, 5, 3, 9, 10, 6, 4, 0, 99];

    /// <summary>The caption of the template models' group in the model list; templates are edited but no filter offers them.</summary>
    public const string TemplateGroupLabel = "模板";

    /// <summary>The model list's caption for a model type: its label, the template caption, or the number for a type without one.</summary>
    public static string GetModelGroupLabel(int type)
    {
        int label = CharacterTypeValues.IndexOf(type);
        return label >= 0 ? CharacterTypeLabels[label] : type == cfg.res.CharacterType.Template ? TemplateGroupLabel : type.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Default clip-selection flags by character type.</summary>
    public static readonly Dictionary<int, int> AnimSelectTypes = new()
    {
        [1] = 8, [15] = 0, [2] = 8, [5] = 8, [3] = 4, [9] = 8, [10] = 0, [6] = 0, [4] = 16, [0] = 0, [99] = 0,
    };

    /// <summary>Index 0 is none; the four factions of the game's world follow (the sample world names them by number).</summary>
    public static readonly List<string> ProfessionType = ["无", "阵营一", "阵营二", "阵营三", "阵营四"];

    public static readonly List<string> GenderType = ["男", "女"];

    public static readonly List<string> AnimStateType = ["Normal", "BlendTree1D", "BlendTree2D"];

    /// <summary>The clip sources, filled by the reload from the enumeration's names ("SelfModel", "Template", "OtherModel").</summary>
    public static readonly List<string> ActionSourceType = [];

    static ActionSettings()
    {
        BindTypeLabels.AddRange(["头顶（根节点）", "身体（根节点）", "脚下（根节点）", "Top（模型根节点）", "Center（模型根节点）", "Bottom（模型根节点）"]);
        BindTypeValues.AddRange([1, 0, 2, 15, 16, 17]);
        (string Prefix, int Value)[] bones =
        [
            ("左手（", 3), ("右手（", 4), ("左脚（", 5), ("右脚（", 6), ("左手武器（", 7), ("右手武器（", 8), ("头骨（", 9),
            ("左肩（", 10), ("右肩（", 11), ("背饰（", 12), ("脊柱（", 14),
        ];
        foreach ((string prefix, int value) in bones)
        {
            BindTypeLabels.Add(prefix + BoneNames[value] + "）");
            BindTypeValues.Add(value);
        }
    }

    public static string GetEffectTypeLabel(int type)
    {
        int row = EffectTypeValues.IndexOf(type);
        return row < 0 ? "NULL" : EffectTypeLabels[row];
    }

    public static string GetTrackName(string name, string owner, int index) =>
        string.Format("{0}{1}{2}", name, index, string.IsNullOrEmpty(owner) ? "" : "(" + owner + ")");

    public static string GetTrackName(string name, string owner) =>
        string.Format("{0}{1}", name, string.IsNullOrEmpty(owner) ? "" : "(" + owner + ")");

    public static string GetActionName(string name, bool IsReadonly) => IsReadonly ? name + "(readonly)" : name;

    public static int GetSourceTypeIndex(string sourcetype) => ActionSourceType.IndexOf(sourcetype);
}
