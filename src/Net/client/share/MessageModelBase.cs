using System.IO;
using Net.Helper;
using Newtonsoft.Json;

namespace Net.Share
{
    /// <summary>A call as text: command, method name and parameters as type names with JSON values.</summary>
    public abstract class MessageModelBase
    {
        // No type names inside the JSON: the parameter's own type, checked below, is the only one built.
        static readonly JsonSerializerSettings ReadSettings = new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.None,
            MaxDepth = 64,
        };

        public byte cmd;
        public string? func;
        public Parameter?[]? pars;

        /// <summary>
        /// The parameter values, each read as its named type. The names come with the data, so they are resolved
        /// only as names from the network are; a name outside those rules fails with <see cref="InvalidDataException"/>.
        /// </summary>
        public object?[]? GetPars()
        {
            if (pars == null)
                return null;
            var values = new object?[pars.Length];
            for (int i = 0; i < pars.Length; i++)
            {
                var parameter = pars[i];
                if (parameter == null)
                    continue;
                var type = AssemblyHelper.GetNetworkType(parameter.typeName)
                    ?? throw new InvalidDataException($"Parameter {i} of '{func}' names the type '{parameter.typeName}', which is not one a message may carry.");
                values[i] = parameter.jsonStr == null ? null : JsonConvert.DeserializeObject(parameter.jsonStr, type, ReadSettings);
            }
            return values;
        }
    }
}
