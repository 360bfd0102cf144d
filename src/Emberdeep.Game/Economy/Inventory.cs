using Emberdeep.Engine;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Economy;

/// <summary>
/// The inventory as start-up and saving need it: created on first access, it reads its saved text and
/// writes the same text back when asked to save, so nothing the player owns is lost. Items, their catalogue
/// and the saved form are not built yet.
/// </summary>
public sealed class Inventory
{
    public const string InventorySerializedKey = "InventorySerialized";
    private const string Absent = "InvalidJson";

    private string _saved = Absent;

    private Inventory()
    {
    }

    /// <summary>The single inventory of the current runtime; the first access creates it and loads the saved state.</summary>
    public static Inventory Instance
    {
        get
        {
            var slot = Runtime.Current.Service<InventorySlot>();
            if (slot.Inventory is null)
            {
                slot.Inventory = new Inventory();
                slot.Inventory.Initialize();
            }

            return slot.Inventory;
        }
    }

    /// <summary>Whether the current runtime has created its inventory.</summary>
    public static bool IsCreated => Runtime.Current.Service<InventorySlot>().Inventory is not null;

    /// <summary>A new equipment piece of the level and rarity, or null: there is no item catalogue yet.</summary>
    public object? GetRandomEquipItemOfLevel(int baseItemLvl, ItemRarity rarity) => null;

    /// <summary>Writes the owned items to their key; with <paramref name="triggerSaveDataSave"/> also writes the store to disk.</summary>
    public void Save(bool triggerSaveDataSave)
    {
        if (!string.Equals(_saved, Absent, StringComparison.Ordinal))
        {
            SaveData.SetString(InventorySerializedKey, _saved);
        }

        if (triggerSaveDataSave)
        {
            SaveData.Save();
        }
    }

    private void Initialize() => _saved = SaveData.GetString(InventorySerializedKey, Absent);

    private sealed class InventorySlot
    {
        public Inventory? Inventory { get; set; }
    }
}
