using System.Data;

namespace Net.Share
{
    /// <summary>
    /// A row object of a data table. A row class for the sheet S is named S followed by "DataConfig"
    /// and has a constructor without arguments.
    /// </summary>
    public interface IDataConfig
    {
        int ID { get; set; }

        /// <summary>Fills the object from one row of its sheet.</summary>
        void Init(DataRow row);
    }
}
