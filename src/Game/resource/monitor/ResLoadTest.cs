/*
 * Requests a fixed list of dialog assets in one go, waits until the requests have called back,
 * then clones what arrived and logs how long loading and cloning took. TestLoad starts a run and
 * its last callback leads to Report. The start time and the arrivals belong to one run, while
 * loadInfos holds the text of the latest report.
 */
using Engine;
using GameCommon.Res;
using Object = Engine.Object;

namespace GameTools
{
    /// <summary>Times the load and the cloning of ten dialog assets.</summary>
    public class ResLoadTest : Behaviour
    {
        public static readonly IReadOnlyList<string> loadingList = new[]
        {
            "ui/dlguimain.ui", "ui/dlgupbattlefield.ui", "ui/tabachievement.ui", "ui/tabcreateguild.ui", "ui/tabdrugstore.ui",
            "ui/tabequipforgin.ui", "ui/tabfriend.ui", "ui/tabguildmember.ui", "ui/tablifeskill.ui", "ui/tabskill.ui",
        };

        public string loadInfos = string.Empty;

        public void Init()
        {
        }

        public void TestLoad()
        {
            float start = ResourceEnvironment.realtimeSinceStartup();
            var arrived = new List<Asset?>();
            foreach (var index in loadingList)
            {
                AssetManager.LoadAsset(index, asset =>
                {
                    arrived.Add(asset);
                    // A null asset counts as an arrival too, so the report still comes when a load
                    // gave nothing.
                    if (arrived.Count == loadingList.Count) Report(start, arrived);
                }, LoadConfig.ASSET_DEFAULT, (byte)ELoadPriority.Normal);
            }
        }

        private void Report(float start, List<Asset?> arrived)
        {
            float loaded = ResourceEnvironment.realtimeSinceStartup();
            // Wall time from before the first request to the last callback, not a sum over the
            // assets.
            float load = loaded - start;
            foreach (var asset in arrived)
            {
                if (asset?.asset is GameObject template) Object.Instantiate(template);
            }
            float inst = ResourceEnvironment.realtimeSinceStartup() - loaded;
            loadInfos = string.Format("Time: Load: {0}, Inst: {1}, Total: {2}", load, inst, load + inst);
            Debug.Log(loadInfos);
        }
    }
}
